namespace Oradel.Shell.Archive;

public static partial class UPKFolder
{
    /// <summary>One record of the archive's table, with its path decoded.</summary>
    public sealed class OneFileInfor(int id, int startPos, int size, int pathLength)
    {
        public int id = id;
        public int startPos = startPos;
        public int size = size;
        public int pathLength = pathLength;
        public string path = "";

        /// <summary>Always empty: entry data is streamed from the archive, never held.</summary>
        public byte[] data = [];
    }
}
