using Engine;

namespace Tessel.R9.FirmWare;

public static partial class OnlineAssetMgr
{
    /// <summary>
    /// An urgent request for one file. A routine can wait on it; it stops waiting once <see cref="finish"/> is set,
    /// and <see cref="code"/> then holds the result.
    /// </summary>
    public sealed class ForestallReq : CustomWait
    {
        public ForestallReq(string relPath)
        {
            ArgumentNullException.ThrowIfNull(relPath);
            this.relPath = relPath;
        }

        /// <summary>The file's path relative to the patch folder.</summary>
        public string relPath { get; }

        public bool finish { get; private set; }

        public int code { get; private set; }

        public override bool KeepWaiting => !finish;

        public void CallBack(int code)
        {
            this.code = code;
            finish = true;
        }
    }
}
