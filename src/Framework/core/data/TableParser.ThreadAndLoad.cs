using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

public static partial class TableParser
{
    /// <summary>One parsing worker and the table bytes handed to it that are not yet parsed.</summary>
    public sealed class ThreadAndLoad
    {
        internal int _load;

        public ThreadAndLoad(WorkerThread thread)
        {
            this.thread = thread;
        }

        public WorkerThread thread { get; }

        /// <summary>Bytes handed to the worker and not yet parsed; it only steers the choice of worker.</summary>
        public int load => Volatile.Read(ref _load);

        /// <summary>Set once the worker has been stopped; it takes no further table.</summary>
        internal bool stopped { get; set; }
    }
}
