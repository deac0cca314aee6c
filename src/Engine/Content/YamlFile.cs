using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Rivoreva.Engine;

/// <summary>Reads one content file into a YAML node tree; syntax errors become problems with their line.</summary>
internal static class YamlFile
{
    /// <summary>
    /// False when the file could not be read or parsed (the problem is added). An empty file (or one
    /// holding only comments) loads with a null root.
    /// </summary>
    internal static bool TryLoad(string path, string display, List<ContentProblem> problems, out YamlNode? root)
    {
        root = null;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problems.Add(new ContentProblem(display, 1, $"can't read the file: {ex.Message}"));
            return false;
        }
        return TryParse(text, display, problems, out root);
    }

    /// <summary>As <see cref="TryLoad"/>, for a file's text already read.</summary>
    internal static bool TryParse(string text, string display, List<ContentProblem> problems, out YamlNode? root)
    {
        root = null;
        var scanner = new Scanner(new StringReader(text));
        var stream = new YamlStream();
        try
        {
            stream.Load(new DepthLimit(new Parser(scanner)));
        }
        catch (YamlException ex)
        {
            problems.Add(new ContentProblem(display, LineOf(ex.Start), "YAML syntax error: " + ex.Message));
            return false;
        }
        catch (Exception)
        {
            // The scanner gives up on some unterminated flow collections without a YAML error of its own.
            problems.Add(new ContentProblem(display, LineOf(scanner.CurrentPosition),
                "YAML syntax error: unexpected end of the text (an unclosed '[', '{' or quote?)"));
            return false;
        }

        if (stream.Documents.Count > 1)
        {
            problems.Add(new ContentProblem(display, Line(stream.Documents[1].RootNode),
                "a content file holds one document; remove the second '---'"));
            return false;
        }
        root = stream.Documents.Count == 0 ? null : stream.Documents[0].RootNode;
        return true;
    }

    internal static int Line(YamlNode node) => LineOf(node.Start);

    /// <summary>
    /// Stops absurdly deep nesting before the node tree is built (that builder recurses, and a
    /// damaged file must give an error, not overflow the stack).
    /// </summary>
    private sealed class DepthLimit : IParser
    {
        private const int MaxDepth = 200;
        private readonly IParser inner;
        private int depth;

        public DepthLimit(IParser inner) => this.inner = inner;

        public YamlDotNet.Core.Events.ParsingEvent? Current => inner.Current;

        public bool MoveNext()
        {
            if (!inner.MoveNext()) return false;
            var e = inner.Current;
            if (e is YamlDotNet.Core.Events.MappingStart or YamlDotNet.Core.Events.SequenceStart)
            {
                if (++depth > MaxDepth) throw new YamlException(e.Start, e.End, $"nested more than {MaxDepth} levels deep");
            }
            else if (e is YamlDotNet.Core.Events.MappingEnd or YamlDotNet.Core.Events.SequenceEnd) depth--;
            return true;
        }
    }

    private static int LineOf(Mark mark) => (int)Math.Clamp(mark.Line, 1, int.MaxValue);
}
