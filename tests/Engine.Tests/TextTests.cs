using Deckhand.Engine;

namespace Deckhand.Engine.Tests;

public sealed class TextTests : RigTests
{
    // A counter is written into a buffer its writer reuses: the widget keeps its own copy, longer or shorter each time.
    [Fact]
    public void A_text_set_from_characters_is_the_widgets_own_copy_whatever_is_set_after()
    {
        var text = new GameObject("Counter").AddComponent<Text>();
        var buffer = new char[16];
        void Set(string value)
        {
            value.CopyTo(buffer);
            text.SetText(buffer.AsSpan(0, value.Length));
            Array.Fill(buffer, '#');
        }

        Set("1234568");
        Assert.True(text.Changing);
        Assert.Equal("1234568", new string(text.Chars));
        Set("12.5");
        Assert.Equal("12.5", text.text);
        Assert.False(text.Changing);
        Set("1.234568E+08");
        Assert.Equal("1.234568E+08", new string(text.Chars));
        text.text = "MAX";
        Assert.Equal("MAX", new string(text.Chars));
        Set("");
        Assert.Equal("", text.text);
    }
}
