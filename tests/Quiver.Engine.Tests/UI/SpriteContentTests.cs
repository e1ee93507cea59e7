/*
 * Checks how SpriteContent turns JSON into a Sprite, either from the name of a ready-made sprite
 * or from an object of fields. Read parses a snippet and hands its root to Convert, which reports
 * bad input through its result and a message, and the tests then look at the sprite or the
 * message.
 */
using System.Text.Json;
using Quiver.Engine.UI;

namespace Quiver.Engine.Tests.UI;

public class SpriteContentTests
{
    private static (bool ok, Sprite? sprite, string? error) Read(string json)
    {
        // The document is disposed on return, so the sprite must not depend on its JSON elements
        // afterwards.
        using var doc = JsonDocument.Parse(json);
        bool ok = SpriteContent.Convert(doc.RootElement, out var v, out var error);
        return (ok, v as Sprite, error);
    }

    [Fact]
    public void A_name_gives_the_ready_made_sprite()
    {
        var (ok, sprite, _) = Read("\"coin\"");
        Assert.True(ok);
        // A bare name gives the shared instance itself, not a copy.
        Assert.Same(Sprites.Coin, sprite);
    }

    [Fact]
    public void Fields_over_a_base_change_a_copy_of_it()
    {
        var (ok, sprite, _) = Read("""{ "base": "button", "lip": 12, "primary": "#c0392b", "secondary": [0, 0, 1] }""");
        Assert.True(ok);
        Assert.Equal(SpriteShape.RoundedRect, sprite!.shape);
        Assert.Equal(12, sprite.lip);
        // A field missing from the JSON keeps the base's value.
        Assert.Equal(Sprites.Button.cornerRadius, sprite.cornerRadius);
        Assert.Equal(Color.Hex("#c0392b"), sprite.primary);
        Assert.Equal(new Color(0, 0, 1), sprite.secondary);
        // The shared button must keep its own lip of 8, or one customised sprite would alter the
        // others that use it.
        Assert.Equal(8, Sprites.Button.lip);
    }

    [Theory]
    [InlineData("\"coins\"", "unknown sprite 'coins'")]
    [InlineData("""{ "shape": "Dragon" }""", "sprite field 'shape'")]
    [InlineData("""{ "base": "nothing" }""", "is not a ready-made sprite")]
    [InlineData("""{ "radius": 4 }""", "no field 'radius'")]
    [InlineData("""{ "primary": "red" }""", "sprite field 'primary'")]
    [InlineData("12", "the name of a ready-made one")]
    public void Bad_sprites_name_what_is_wrong(string json, string message)
    {
        var (ok, _, error) = Read(json);
        Assert.False(ok);
        // Only a fragment is compared, so the rest of the message can be reworded freely.
        Assert.Contains(message, error);
    }
}
