namespace Tessel.R9.Framework;

public static partial class FilterExtensions
{
    /// <summary>One node of the word tree: the next characters, and whether the path to here spells a whole word.</summary>
    public sealed class FilterTree
    {
        /// <summary>
        /// The children by their 16-bit character. Grown as needed: most nodes of a word list have one or two
        /// children, so room for many at every node would multiply the tree's memory.
        /// </summary>
        public Dictionary<char, FilterTree> filters = new();

        public bool end;
    }
}
