/*
 * Exercises DebugPanel through a private Options object whose members cover the accepted and the
 * skipped shapes. A test makes a HeadlessHost, registers an Options instance and then reads or
 * drives the returned container through Find, Options and Categories. Results are checked on both
 * sides: in the registered object and in the value the panel shows. Options raises a different
 * change event for Level than for God and can count its own listeners, which lets the tests follow
 * subscription, refresh and removal.
 */
using System.ComponentModel;
using TrapDummy.Engine.Services;

namespace TrapDummy.Engine.Tests.Services;

public sealed class DebugPanelTests
{
    public enum Mode { Calm, Wild }

    private sealed class Options : INotifyPropertyChanged, INotifyOptionChanged
    {
        /// <summary>
        /// Starts at 1, which is the value the panel shows after registration until a notification
        /// arrives.
        /// </summary>
        private int level = 1;
        private bool god;
        public int Pressed;

        public event PropertyChangedEventHandler? PropertyChanged;
        public event OptionChangedHandler? OptionChanged;

        /// <summary>
        /// The setter stores whatever it is given and raises OptionChanged but not PropertyChanged.
        /// Clamping seen in a test therefore comes from the panel, and a refresh of Level proves
        /// the OptionChanged route by itself.
        /// </summary>
        [Category("Level Pick"), NumberRange(1, 80)]
        public int Level { get => level; set { level = value; OptionChanged?.Invoke(this, nameof(Level)); } }

        [Category("Level Pick")]
        public void Go() => Pressed++;

        /// <summary>
        /// The counterpart of Level: this setter raises PropertyChanged alone, so it proves the
        /// other route.
        /// </summary>
        [Category("Dummy")]
        public bool God { get => god; set { god = value; PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(nameof(God))); } }

        public Mode Style { get; set; }

        [Category("Camera"), NumberRange(-100, -10)]
        public float Depth { get; set; } = -30f;

        /// <summary>
        /// The string property, the method with a parameter and the method with a return value must
        /// stay out of the option list. ReadOnly is listed but not writable, and Boom is listed as
        /// an action.
        /// </summary>
        public string Label => "not an option";
        public int ReadOnly => 7;
        public void WithArgument(int x) { }
        public int Returns() => 1;
        public void Boom() => throw new InvalidOperationException("boom");

        /// <summary>
        /// Writes the field behind the setter's back, so no event is raised and the panel cannot
        /// know of the change.
        /// </summary>
        public void SilentlySetLevel(int v) => level = v;
        /// <summary>
        /// An event without subscribers is null, hence the fallback to 0.
        /// </summary>
        public int PropertyChangedListeners() => PropertyChanged?.GetInvocationList().Length ?? 0;
        public int OptionChangedListeners() => OptionChanged?.GetInvocationList().Length ?? 0;
    }

    [Fact]
    public void Register_ListsOptionsInDeclarationOrder_WithKindsCategoriesAndRanges()
    {
        using var host = new HeadlessHost();
        var c = DebugPanel.Register(new Options());
        // A missing bound formats as empty text, so an option without a range shows three colons
        // in a row after its category.
        var rows = c.Options.Select(o => $"{o.Name}:{o.Kind}:{o.Category}:{o.Min}:{o.Max}:{o.CanWrite}").ToArray();
        Assert.Equal(new[]
        {
            "Level:Int:Level Pick:1:80:True",
            "Go:Action:Level Pick:::False",
            "God:Bool:Dummy:::True",
            "Style:Enum:Default:::True",
            "Depth:Float:Camera:-100:-10:True",
            "ReadOnly:Int:Default:::False",
            "Boom:Action:Default:::False",
        }, rows);
        // Categories come in the order of their first option: Style brings in Default before Depth
        // brings in Camera.
        Assert.Equal(new[] { "Level Pick", "Dummy", "Default", "Camera" }, c.Categories.Select(k => k.Name));
        Assert.Equal(new[] { "Calm", "Wild" }, c.Find("Style")!.EnumNames);
    }

    [Theory]
    [InlineData("Level", 100, 80f)]
    [InlineData("Level", -5, 1f)]
    [InlineData("Level", 42, 42f)]
    [InlineData("Depth", 0, -10f)]
    [InlineData("Depth", -55.5f, -55.5f)]
    [InlineData("Depth", -500, -100f)]
    public void NumberSettings_AreClampedToTheirRange(string name, float input, float expected)
    {
        using var host = new HeadlessHost();
        var o = new Options();
        var option = DebugPanel.Register(o).Find(name)!;
        // The setter must match the kind, so the float test input is cast for Level. An input of
        // 100 has to end as 80 both in the object and in the option's own value.
        if (option.Kind == DebugOptionKind.Int) option.SetInt((int)input);
        else option.SetFloat(input);
        Assert.Equal(expected, name == "Level" ? o.Level : o.Depth);
        Assert.Equal(expected, name == "Level" ? option.IntValue : option.FloatValue);
    }

    [Fact]
    public void BothChangeNotifications_RefreshTheShownValue_AndAreForwardedWithThePropertyName()
    {
        using var host = new HeadlessHost();
        var o = new Options();
        var c = DebugPanel.Register(o);
        var heard = new List<string>();
        DebugPanel.Changed += (_, name) => heard.Add(name);
        // The field is now 9 while the panel still holds the 1 it read at registration.
        o.SilentlySetLevel(9);
        Assert.Equal(1, c.Find("Level")!.IntValue); // no notification yet: the panel still shows the old value
        o.Level = 12;
        o.God = true;
        Assert.Equal(12, c.Find("Level")!.IntValue);
        Assert.True(c.Find("God")!.BoolValue);
        Assert.Equal(new[] { "Level", "God" }, heard);
    }

    [Fact]
    public void Buttons_RunTheOperation_AndAFailingOneIsLoggedNotThrown()
    {
        using var host = new HeadlessHost();
        var o = new Options();
        var c = DebugPanel.Register(o);
        c.Find("Go")!.Invoke();
        c.Find("Go")!.Invoke();
        // Boom throws inside Invoke; the test gets past this line only if the panel catches the
        // exception and logs its type and message.
        c.Find("Boom")!.Invoke();
        Assert.Equal(2, o.Pressed);
        Assert.Contains(Log.Lines, l => l.Contains("error: debug panel: cannot run Options.Boom: InvalidOperationException: boom"));
    }

    [Fact]
    public void EnumOption_SetsByIndex()
    {
        using var host = new HeadlessHost();
        var o = new Options();
        var opt = DebugPanel.Register(o).Find("Style")!;
        // Indexes follow the declaration order from zero, so 1 selects Wild.
        opt.SetEnumIndex(1);
        opt.SetEnumIndex(5); // out of range: ignored
        Assert.Equal(Mode.Wild, o.Style);
        Assert.Equal(1, opt.EnumIndex);
    }

    [Fact]
    public void Unregister_RemovesThePanelsListeners_AndRegisteringTwiceAddsNoSecondEntry()
    {
        using var host = new HeadlessHost();
        var o = new Options();
        DebugPanel.Register(o);
        // A second subscription here would make the listener counts below 2 instead of 1.
        DebugPanel.Register(o);
        Assert.Single(DebugPanel.Containers);
        Assert.Equal((1, 1), (o.PropertyChangedListeners(), o.OptionChangedListeners()));
        Assert.True(DebugPanel.Unregister(o));
        Assert.Equal((0, 0), (o.PropertyChangedListeners(), o.OptionChangedListeners()));
        Assert.Empty(DebugPanel.Containers);
    }
}
