using VeskFramework;

public sealed partial class Game
{
    /// <summary>One file of a download run.</summary>
    public sealed class PatchFileInfo(string path, string md5, float size, string url)
    {
        public string Path { get; } = path;

        public string Url { get; } = url;

        public string Md5 { get; } = md5;

        public float Size { get; } = size;

        public int tryCount { get; set; }

        internal PatchRequest? dlRequest { get; set; }

        /// <summary>Unscaled time at which the request reported its whole body; -1 until then.</summary>
        public float doneTime { get; set; } = -1f;
    }
}
