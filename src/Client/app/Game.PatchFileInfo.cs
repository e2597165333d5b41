using VeskFramework;

public sealed partial class Game
{
    /// <summary>One file of a download run.</summary>
    public sealed class PatchFileInfo
    {
        public PatchFileInfo(string path, string md5, float size, string url)
        {
            Path = path;
            Md5 = md5;
            Size = size;
            Url = url;
        }

        public string Path { get; }

        public string Url { get; }

        public string Md5 { get; }

        public float Size { get; }

        public int tryCount { get; set; }

        internal PatchRequest? dlRequest { get; set; }

        /// <summary>Unscaled time at which the request reported its whole body; -1 until then.</summary>
        public float doneTime { get; set; } = -1f;
    }
}
