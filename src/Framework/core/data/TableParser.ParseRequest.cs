namespace Tessel.R9.Framework;

public static partial class TableParser
{
    /// <summary>One table being parsed: what to read, into what, and whom to tell.</summary>
    private sealed class ParseRequest
    {
        public required byte[] content;
        public required string assetName;
        public required Type itemType;
        public required Type dataType;
        public required Action<int, object?> onFinish;
        public int idx;

        /// <summary>The chosen worker's entry, kept so that the worker thread never reads the list the main thread grows.</summary>
        public ThreadAndLoad worker = null!;
        public object? target;

        /// <summary>Set when <see cref="onFinish"/> has been called; it is called exactly once.</summary>
        public bool reported;
    }
}
