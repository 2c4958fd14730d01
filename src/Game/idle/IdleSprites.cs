using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.UI;

namespace TrapDummy.Game.Idle;

/// <summary>
/// The idle mode's own button faces: "buy_ready" (a green pill: enough money) and "buy_short" (a grey pill: not
/// enough), for the trap bar's buy buttons, which tell the two apart by their picture.
/// </summary>
public sealed class IdleSprites : ISpriteSource
{
    public const string Ready = "buy_ready", Short = "buy_short";
    private static readonly string[] names = [Ready, Short];

    public IReadOnlyCollection<string> Names => names;

    public Sprite Make(string name)
    {
        var (fill, edge) = name == Ready ? (Color.FromHex("#2FBF5A"), Color.FromHex("#1E8A3E")) : (Color.FromHex("#9AA3AE"), Color.FromHex("#6B7380"));
        var c = new Vector2(0.5f);
        return new SpritePainter(128, 64)
            .FillOutlined(p => Sdf.Box(p, c, new Vector2(0.48f, 0.46f), 0.22f), fill, edge, 0.04f)
            .ToSprite(name, 100f);
    }
}
