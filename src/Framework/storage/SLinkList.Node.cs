namespace KestrelBasic.Common;

public sealed partial class SLinkList<T>
{
    /// <summary>One element of the chain; setting a link writes it (or deletes it, for none) under the element's key.</summary>
    public sealed class Node
    {
        private readonly StorageBase sb;
        private Node? _Next;
        private Node? _Previous;

        internal Node(StorageBase sb, T data)
        {
            this.sb = sb;
            Data = data;
        }

        public T Data { get; }
        public string Key => Data.Key ?? "";

        public Node? Next
        {
            get => _Next;
            set => SetLink(ref _Next, value, NextFormat);
        }

        public Node? Previous
        {
            get => _Previous;
            set => SetLink(ref _Previous, value, PreviousFormat);
        }

        /// <summary>Sets the link in memory only (while reading).</summary>
        internal void InitNext(Node? n) => _Next = n;
        internal void InitPrevious(Node? n) => _Previous = n;

        private void SetLink(ref Node? link, Node? to, string format)
        {
            if (ReferenceEquals(link, to)) return;
            link = to;
            var linkKey = string.Format(format, Key);
            if (to != null) sb.SetSrting(linkKey, to.Key);
            else sb.Delete(linkKey);
        }
    }
}
