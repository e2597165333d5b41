using VeskFramework;

public sealed partial class Game
{
    /// <summary>One file of a download run.</summary>
    public sealed class PatchFileInfo(string path, string md5, float size, string url, long bytes = 0)
    {
        public string Path { get; } = path;

        public string Url { get; } = url;

        public string Md5 { get; } = md5;

        public float Size { get; } = size;

        /// <summary>The list's size field read as an integer: exact where <see cref="Size"/> is not, so it caps the download.</summary>
        public long Bytes { get; } = bytes;

        public int tryCount { get; set; }

        internal PatchRequest? dlRequest { get; set; }

        /// <summary>Unscaled time at which the request reported its whole body; -1 until then.</summary>
        public float doneTime { get; set; } = -1f;

        /// <summary>Unscaled time before which the file is not requested again after a failure.</summary>
        public float retryAt { get; set; }
    }
}
