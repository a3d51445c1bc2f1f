using Orvik.Game.Controls;
using Orvik.Game.Shell;

namespace Orvik.Tests.Hero;

/// <summary>Keys named as the keyboard shows them, through a fake layout of X key symbols.</summary>
public class KeyNameTests
{
    /// <summary>A French (AZERTY) keyboard's first symbols at the places of the US keys Q, W, A, Z, semicolon and 1.</summary>
    static readonly Dictionary<int, uint> French = new()
    {
        [24] = 'a', [25] = 'z', [38] = 'q', [52] = 'w', [47] = 'm', [10] = '&', [26] = 'e', [44] = 'j',
        [58] = ',', // where the US keyboard has M
    };

    static KeysymLayout Layout(Dictionary<int, uint> symbols) => new(code => symbols.TryGetValue(code, out var s) ? s : 0);

    [Theory]
    [InlineData(Key.Q, "A")]       // the key that turns the hero shows A on a French keyboard
    [InlineData(Key.A, "Q")]
    [InlineData(Key.W, "Z")]
    [InlineData(Key.Semicolon, "M")]
    [InlineData(Key.One, "&")]
    [InlineData(Key.M, ",")]
    [InlineData(Key.E, "E")]
    [InlineData(Key.Space, "Space")]        // keys that type no character keep their own names
    [InlineData(Key.LeftShift, "Shift")]
    [InlineData(Key.Escape, "Esc")]
    [InlineData(Key.B, "B")]                // a place the layout leaves empty: the key's own name
    public void A_key_is_named_by_what_the_layout_puts_on_it(Key key, string shown)
        => Assert.Equal(shown, KeyNames.Of(key, Layout(French)));

    [Theory]
    [InlineData(0x00e9u, "É")]        // Latin-1 symbols are their code points (é on the French 2 key)
    [InlineData(0x010004e9u, "Ө")]    // Unicode symbols carry theirs above 0x01000000
    [InlineData(0xff0du, null)]       // Return: no character
    [InlineData(0xfe51u, null)]       // a dead key
    [InlineData(0x20u, null)]         // the space bar has its own name
    public void A_key_symbol_becomes_its_character_in_capitals(uint keysym, string? text)
        => Assert.Equal(text, KeysymLayout.LabelOfKeysym(keysym));

    [Fact]
    public void Hints_and_the_controls_page_use_the_layouts_names()
    {
        using var f = new HeroFixture();
        f.Engine.Services.KeyboardLayout = Layout(French);
        f.Engine.GetSystem<InputSystem>().Mode = InputMode.MouseKeyboard;
        f.Settle();
        f.Run(0.6f);
        Assert.Contains("[A] Turn Around", MouseHud.Ins!.HintText);
        var b = f.Engine.GetSystem<InputSystem>().Bindings;
        Assert.Equal("J / Left Click", DesktopSettingsPanel.KeyAndMouseName(b, InputAction.Attack, Layout(French)));
        Assert.Equal("A", DesktopSettingsPanel.KeyAndMouseName(b, InputAction.Turn, Layout(French)));
    }
}
