namespace TrapDummy.Engine.UI;

public static class ColorText
{
    extension(Color)
    {
        /// <summary>"#RRGGBB" or "#RRGGBBAA" (the '#' is optional); anything else is refused with the text quoted.</summary>
        public static Color FromHex(string hex) =>
            Color.TryParseHex(hex, out var c) ? c : throw new FormatException($"\"{hex}\" is not a colour: expected #RRGGBB or #RRGGBBAA");

        public static Color Magenta => new(1, 0, 1, 1);
        public static Color Cyan => new(0, 1, 1, 1);
    }
}
