using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace TrapDummy.Engine.Data;

/// <summary>Loads YAML text so that every syntax problem arrives as a <see cref="YamlException"/> with a place.</summary>
internal static class YamlText
{
    public static YamlStream Load(string text)
    {
        var stream = new YamlStream();
        var parser = new Parser(new StringReader(text));
        try { stream.Load(parser); }
        catch (InvalidOperationException)
        {
            // YamlDotNet's scanner throws this instead of a syntax error when a [ ] or { } list is left open
            // and more lines follow; the last item it read is the nearest place it can name.
            var at = parser.Current?.Start ?? Mark.Empty;
            throw new YamlException(at, at, "a [ ] or { } list that is open here is not closed (or a quote is left open)");
        }
        return stream;
    }
}
