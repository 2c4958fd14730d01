using System.ComponentModel;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Skins;

namespace TrapDummy.Game.Tools;

/// <summary>
/// The game's rows of the debug options panel: jump to any level or bonus level, an invincible dummy, a green
/// background for video capture, the camera's depth and every skin at once. One instance per run, made at
/// start-up in development builds only (a player's build must not let one key press rewrite the save); without
/// it every hit counts as usual.
/// </summary>
public sealed class DebugOptions : INotifyOptionChanged, INotifyPropertyChanged
{
    public const string BackgroundImagePath = "BackgroundCanvas/BGImage";
    public const string BonusScenePrefix = "BonusLevel";

    private int _levelToPlay = 1;
    private int _bonusLevelToPlay = 1;
    private bool _isInvincible;
    private bool _greenScreen;
    private Color32 _defaultColor = new(57, 177, 254, 255);
    private static DebugOptions? _current;

    // the level background tinted green, and its own colours to give back
    private Background? tinted;
    private Color tintedTop, tintedBottom;
    private bool tintedGradient;

    static DebugOptions() => StaticState.Register(() => _current = null);

    public static DebugOptions? Current => _current;

    public event OptionChangedHandler? OptionChanged;
    public event PropertyChangedEventHandler? PropertyChanged;

    /// <summary>Run once by the host right after the first scene has loaded.</summary>
    public static DebugOptions OnStartup()
    {
        var options = new DebugOptions();
        _current = options;
        DebugPanel.Register(options);
        return options;
    }

    /// <summary>True while hits on the level dummy do nothing.</summary>
    internal static bool DummyIsInvincible => _current is { _isInvincible: true };

    [Category("Level Pick")]
    [NumberRange(1, 80)]
    public int ChangeLevel
    {
        get => _levelToPlay;
        set
        {
            _levelToPlay = value;
            OnPropertyChanged(nameof(ChangeLevel));
        }
    }

    [Category("Level Pick")]
    public void GoToLevel()
    {
        if (Loader is { } loader) loader.LaunchDebugLevel(_levelToPlay);
    }

    [Category("Level Pick")]
    [NumberRange(1, 20)]
    public int ChangeBonusLevel
    {
        get => _bonusLevelToPlay;
        set
        {
            _bonusLevelToPlay = value;
            OnPropertyChanged(nameof(ChangeBonusLevel));
        }
    }

    /// <summary>
    /// Plays the scene "BonusLevel" + the number through the loader, so the bonus flag and the passed-bonus list
    /// are set as for a real bonus entry and its win pays and advances as a bonus level's does.
    /// </summary>
    [Category("Level Pick")]
    public void GoToBonusLevel()
    {
        string scene = BonusScenePrefix + _bonusLevelToPlay.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Loader is not { } loader)
        {
            SceneManager.LoadScene(scene);
            return;
        }
        int index = loader.bonusLevels.IndexOf(scene);
        if (index < 0)
        {
            Log.Error($"debug options: \"{scene}\" is not one of the loader's bonus levels ({string.Join(", ", loader.bonusLevels)})");
            return;
        }
        loader.LaunchBonusLevel(index);
    }

    [Category("Dummy settings")]
    public bool Invincible
    {
        get => _isInvincible;
        set
        {
            _isInvincible = value;
            OnPropertyChanged(nameof(Invincible));
        }
    }

    public bool GreenScreen
    {
        get => _greenScreen;
        set
        {
            _greenScreen = value;
            if (GameObject.Find(BackgroundImagePath)?.GetComponent<Image>() is { } image)
                image.color = value ? new Color(0f, 1f, 0f, 1f) : (Color)_defaultColor;
            TintLevelBackground(value);
            OnPropertyChanged(nameof(GreenScreen));
        }
    }

#pragma warning disable IDE1006, CA1822 // the panel shows the name as it is
    public void UpdateGreenSceen() => GreenScreen = GreenScreen;
#pragma warning restore IDE1006, CA1822

    /// <summary>The depth of the live virtual camera (its follow offset when it follows something), else of the main camera.</summary>
    [Category("Camera")]
    [NumberRange(-100, -10)]
    public float CameraZPosition
    {
        get
        {
            if (VirtualCameras.Active is { } vc) return vc.Follow is null ? vc.Transform.Position.Z : vc.FollowOffset.Z;
            return Camera.Main is { } cam ? cam.Transform.Position.Z : 0f;
        }
        set
        {
            if (VirtualCameras.Active is { } vc)
            {
                if (vc.Follow is null) vc.Transform.Position = vc.Transform.Position with { Z = value };
                else vc.FollowOffset = vc.FollowOffset with { Z = value };
            }
            else if (Camera.Main is { } cam) cam.Transform.Position = cam.Transform.Position with { Z = value };
            OnPropertyChanged(nameof(CameraZPosition));
        }
    }

    /// <summary>Every section of every skin bought; nothing on screen is refreshed.</summary>
    [Category("Skins")]
    public void BuyAllSkins()
    {
        foreach (var skin in Enum.GetValues<SkinName>())
        {
            if (skin == SkinName.Default) continue;
            SaveManager.SaveSkinSection(skin, SkinSectionType.Head, SkinSectionStatus.Purchased);
            SaveManager.SaveSkinSection(skin, SkinSectionType.Body, SkinSectionStatus.Purchased);
            SaveManager.SaveSkinSection(skin, SkinSectionType.Legs, SkinSectionStatus.Purchased);
        }
    }

    /// <summary>Tells the panel, then other listeners, that a property changed.</summary>
    public void OnPropertyChanged(string propertyName)
    {
        OptionChanged?.Invoke(this, propertyName);
        PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(propertyName));
    }

    private static LevelLoader? Loader => LevelLoader.instance is { } l && EngineObject.Alive(l) ? l : null;

    private void TintLevelBackground(bool green)
    {
        var bg = Background.Current;
        if (green)
        {
            if (bg is null) return;
            if (!ReferenceEquals(bg, tinted))
            {
                if (tinted is not null && EngineObject.Alive(tinted)) Restore();
                tinted = bg;
                (tintedTop, tintedBottom, tintedGradient) = (bg.color, bg.bottomColor, bg.gradient);
            }
            bg.color = bg.bottomColor = new Color(0f, 1f, 0f, 1f);
            bg.gradient = false;
            return;
        }
        if (tinted is not null && EngineObject.Alive(tinted)) Restore();
        tinted = null;
    }

    private void Restore()
    {
        tinted!.color = tintedTop;
        tinted.bottomColor = tintedBottom;
        tinted.gradient = tintedGradient;
    }
}
