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
            set
            {
                if (ReferenceEquals(_Next, value)) return;
                _Next = value;
                WriteLink(NextFormat, value);
            }
        }

        public Node? Previous
        {
            get => _Previous;
            set
            {
                if (ReferenceEquals(_Previous, value)) return;
                _Previous = value;
                WriteLink(PreviousFormat, value);
            }
        }

        /// <summary>Sets the link in memory only (while reading).</summary>
        internal void InitNext(Node? n) => _Next = n;
        internal void InitPrevious(Node? n) => _Previous = n;

        private void WriteLink(string format, Node? to)
        {
            var linkKey = string.Format(format, Key);
            if (to != null) sb.SetSrting(linkKey, to.Key);
            else sb.Delete(linkKey);
        }
    }
}
