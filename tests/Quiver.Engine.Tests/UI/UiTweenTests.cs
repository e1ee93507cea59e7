/*
 * Checks UI tweens by stepping a headless host through set times and reading the values they
 * drive. Each test builds its own UiScene, so no tween carries over between them.
 */
using System.Numerics;
using Quiver.Engine.UI;

namespace Quiver.Engine.Tests.UI;

public class UiTweenTests
{
    [Fact]
    public void Fill_width_and_group_tweens_reach_their_ends_on_game_time()
    {
        using var s = new UiScene();
        var img = s.Image("Bar", null, Vector2.Zero, new Vector2(400, 40));
        img.fillMethod = FillMethod.Horizontal;
        img.fill = 0;
        var group = img.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0;
        img.FillTo(0.8f, 1f).SetEase(Ease.Linear);
        img.rectTransform.WidthTo(300, 0.5f);
        group.FadeTo(1f, 0.2f);
        s.Host.StepSeconds(0.5f);
        // The linear fill is half done after 0.5 s of its 1 s: 0.8 * 0.5 = 0.4, with 0.05 either
        // way for frame rounding. The width and fade have run their full time by now.
        Assert.InRange(img.fillAmount, 0.35f, 0.45f);
        Assert.Equal(300, img.rectTransform.width, 1);
        Assert.Equal(1f, group.alpha, 3);
        s.Host.StepSeconds(0.6f);
        Assert.Equal(0.8f, img.fillAmount, 3);
    }

    [Fact]
    public void A_count_writes_each_value_through_its_format_and_dies_with_the_text()
    {
        using var s = new UiScene();
        var t = UiScene.Child("Money", s.Canvas).AddComponent<Text>();
        t.CountTo(100, 200, 1f, "${0}");
        s.Host.StepSeconds(1.1f);
        Assert.Equal("$200", t.text);
        t.CountTo(200, 900, 1f, "${0}");
        s.Host.StepSeconds(0.3f);
        // The count is cut off 0.3 s into its second; the step lets the destruction take effect
        // before the tweens on the text are counted.
        Component.Destroy(t.gameObject);
        s.Host.Step();
        Assert.Equal(0, Tween.CountOf(t));
    }
}
