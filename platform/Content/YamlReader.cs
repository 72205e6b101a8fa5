using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Gatewatch.Platform;

/// <summary>
/// Reads one content file into a YAML tree, or says why it cannot, with the line. Content is
/// written by hand, so it needs neither aliases nor deep nesting; refusing both keeps a
/// mistyped or hostile file from expanding without bound or running the reader out of stack.
/// </summary>
public static class YamlReader
{
    /// <summary>Deeper than any scene or template needs (an object's fields sit about ten levels down).</summary>
    public const int MaxDepth = 64;

    /// <summary>The root node of the first document (null for an empty file), or an error at the line where reading stopped.</summary>
    public static YamlNode? Read(string text, out ContentReadError? error)
    {
        error = null;
        var guard = new GuardedParser(new Parser(new StringReader(text)));
        try
        {
            var stream = new YamlStream();
            stream.Load(guard);
            if (stream.Documents.Count > 1)
            {
                error = new ContentReadError((int)stream.Documents[1].RootNode.Start.Line, "a content file holds one YAML document; this one starts a second");
                return null;
            }
            return stream.Documents.Count == 0 ? null : stream.Documents[0].RootNode;
        }
        catch (YamlException e)
        {
            // The reader wraps some of its own failures; the inner message says what was wrong.
            var message = e.InnerException is YamlException inner ? inner.Message : e.Message;
            var line = e.Start.Line > 0 ? (int)e.Start.Line : guard.LastLine;
            // Content writes its lists and maps in brackets on one line, so when the reader misses a
            // closing bracket, the line that opened it is where the mistake is, not where it shows.
            if (!guard.Refused && message.Contains("flow", StringComparison.Ordinal) && guard.OpenFlow is { } open && open.line < line)
            {
                message = $"the {(open.list ? "list [" : "map {")} opened on this line is not closed ({message})";
                line = open.line;
            }
            error = new ContentReadError(line, message);
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The YAML library can fail on some broken text without a position (an unclosed
            // list before a block, for one): the last thing it read is where the text stops making sense.
            error = guard.OpenFlow is { } open
                ? new ContentReadError(open.line, $"the {(open.list ? "list [" : "map {")} opened on this line is not closed")
                : new ContentReadError(guard.LastLine, "the text cannot be read past here (is a bracket or a quote left open?)");
            return null;
        }
    }

    private sealed class GuardedParser : IParser
    {
        private readonly IParser inner;
        private int depth;
        private readonly Stack<(int line, bool list, bool flow)> open = new();

        public GuardedParser(IParser inner) => this.inner = inner;

        public int LastLine { get; private set; } = 1;

        /// <summary>Set when the guard itself stopped the reading (an alias, too deep), which says where.</summary>
        public bool Refused { get; private set; }

        /// <summary>The innermost bracketed list or map not yet closed, if any.</summary>
        public (int line, bool list)? OpenFlow
        {
            get
            {
                foreach (var o in open)
                    if (o.flow) return (o.line, o.list);
                return null;
            }
        }

        public ParsingEvent? Current => inner.Current;

        public bool MoveNext()
        {
            if (!inner.MoveNext()) return false;
            var e = inner.Current!;
            if (e.Start.Line > 0) LastLine = (int)e.Start.Line;
            switch (e)
            {
                case AnchorAlias alias:
                    Refused = true;
                    throw new YamlException(e.Start, e.End, $"aliases (*{alias.Value}) are not allowed in content; write the value out");
                case SequenceStart or MappingStart:
                    if (++depth > MaxDepth)
                    {
                        Refused = true;
                        throw new YamlException(e.Start, e.End, $"nested more than {MaxDepth} levels deep");
                    }
                    bool flow = e is SequenceStart { Style: SequenceStyle.Flow } or MappingStart { Style: MappingStyle.Flow };
                    open.Push(((int)e.Start.Line, e is SequenceStart, flow));
                    break;
                case SequenceEnd or MappingEnd:
                    depth--;
                    if (open.Count > 0) open.Pop();
                    break;
            }
            return true;
        }
    }
}

/// <summary>Why a file could not be read, and the line (1-based) where reading stopped.</summary>
public sealed record ContentReadError(int Line, string Message);
