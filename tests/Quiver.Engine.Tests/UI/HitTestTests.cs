/*
 * Checks which UI element receives the pointer when several overlap, and in what order they are
 * listed. The tests build a UiScene, stack a relay, images or buttons in it, and then either ask
 * what lies at a point or feed pointer states through the scene's host. Points given to Px count
 * from the centre, so half an element's size tells whether a point falls inside it. A pointer
 * state set on the host is acted on in the following Step, which is why a press and its release
 * take a step apiece.
 */
using System.Numerics;
using Quiver.Engine.UI;

namespace Quiver.Engine.Tests.UI;

public class HitTestTests
{
    /// <summary>
    /// A relay over the whole screen, a large "Back" image and a smaller "Front" image
    /// drawn after it, both centred; each case changes one thing and says who takes a
    /// point near the centre.
    /// </summary>
    [Theory]
    [InlineData("as built", "Front")]
    [InlineData("front inactive", "Back")]
    [InlineData("front parent inactive", "Back")]
    [InlineData("front component disabled", "Back")]
    [InlineData("front not a raycast target", "Back")]
    [InlineData("front zero width", "Back")]
    [InlineData("front scaled to zero", "Back")]
    [InlineData("front rotated away from the point", "Back")]
    [InlineData("front under a group that lets the pointer through", "Back")]
    [InlineData("front under a nested pass-through group", "Back")]
    [InlineData("front faded out but still blocking", "Front")]
    [InlineData("front masked away", "Back")]
    [InlineData("front moved before back", "Back")]
    [InlineData("cover canvas with a higher order", "Cover")]
    [InlineData("cover canvas with a lower order", "Front")]
    [InlineData("cover canvas disabled", "Front")]
    [InlineData("cover nested canvas sorted above", "Cover")]
    [InlineData("text label over front", "Front")]
    [InlineData("nothing but the relay", "Relay")]
    public void Topmost_element_that_can_take_the_pointer_receives_it(string change, string expected)
    {
        using var s = new UiScene();
        s.Relay();
        var back = s.Image("Back", null, Vector2.Zero, new Vector2(600, 600));
        // Front hangs in a holder so that cases can switch off, reorder or make pass-through an
        // ancestor while leaving Front itself alone. The holder must take no pointer of its own,
        // or Back could not win when Front drops out.
        var holder = s.Element("Holder", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 600));
        var front = s.Image("Front", holder, Vector2.Zero, new Vector2(200, 200));
        // (60, 60) is inside Front, which reaches 100 from the centre, inside Back, which reaches
        // 300, and inside the 300-wide Cover, which reaches 150.
        var point = s.Px(60, 60);
        switch (change)
        {
            case "as built": break;
            case "front inactive": front.gameObject.SetActive(false); break;
            case "front parent inactive": holder.gameObject.SetActive(false); break;
            case "front component disabled": front.enabled = false; break;
            case "front not a raycast target": front.raycastTarget = false; break;
            case "front zero width": front.rectTransform.sizeDelta = new Vector2(0, 200); break;
            case "front scaled to zero": front.transform.localScale = new Vector3(0, 0, 1); break;
            case "front rotated away from the point":
                // a diamond: the point (60, 60) lies outside its edge at 100/sqrt(2)*2 = 141 along the diagonal
                front.transform.localEulerAngles = new Vector3(0, 0, 45);
                // At (80, 80) the unrotated square, reaching 100 each way, would still be hit. The
                // diamond holds points whose |x| + |y| is at most about 141, and 80 + 80 = 160 is
                // beyond that, so the hit test has to take the rotation into account.
                point = s.Px(80, 80);
                break;
            case "front under a group that lets the pointer through":
                front.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case "front under a nested pass-through group":
                // The outer group lets the pointer through and the inner one asks to block it.
                // Back is expected, so a refusal higher up is not undone further down.
                holder.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
                front.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = true;
                break;
            case "front faded out but still blocking":
                // Blocking is separate from opacity: blocksRaycasts is left alone here, so a fully
                // transparent Front still wins.
                front.gameObject.AddComponent<CanvasGroup>().alpha = 0; break;
            case "front masked away":
            {
                // The mask covers -125 to -75 on both axes. Front, moved under it, is shifted by
                // (100, 100) to cancel the mask's (-100, -100), so its rectangle is centred again
                // and still contains the point. What excludes it is the clipping by the mask.
                var mask = s.Element("Mask", holder, new Vector2(0.5f, 0.5f), new Vector2(-100, -100), new Vector2(50, 50));
                mask.gameObject.AddComponent<RectMask>();
                front.transform.SetParent(mask.transform, false);
                front.rectTransform.anchoredPosition = new Vector2(100, 100);
                break;
            }
            // Front is drawn along with its holder, so making the holder the first sibling puts
            // Front beneath Back.
            case "front moved before back": holder.transform.SetAsFirstSibling(); break;
            case "cover canvas with a higher order": Cover(s, 5); break;
            case "cover canvas with a lower order": Cover(s, -5); break;
            case "cover canvas disabled": Cover(s, 5).enabled = false; break;
            case "cover nested canvas sorted above":
            {
                // nested in the back image's subtree, drawn first by tree order, lifted by its own order
                var nested = UiScene.Child("Nested", back);
                nested.AddComponent<RectTransform>().Stretch();
                var c = nested.AddComponent<Canvas>();
                // Without its own order the nested canvas would be drawn as part of Back's
                // subtree, beneath Front. Order 3 with overrideSorting lifts Cover above both.
                c.overrideSorting = true;
                c.sortingOrder = 3;
                s.Image("Cover", c, Vector2.Zero, new Vector2(300, 300));
                break;
            }
            case "text label over front":
                // Hits are compared by object name, so if the label took the pointer from its
                // parent the result would no longer read "Front".
                UiScene.Child("Label", front).AddComponent<Text>().text = "label";
                break;
            case "nothing but the relay":
                back.gameObject.SetActive(false);
                holder.gameObject.SetActive(false);
                break;
            // A case name with no branch fails here instead of silently testing the unchanged
            // scene.
            default: throw new ArgumentException(change);
        }
        Assert.Equal(expected, s.TopAt(point));
    }

    /// <summary>
    /// Adds a separate canvas with a centred 300 by 300 image over the test point, so that the
    /// canvas order alone decides between Cover and Front. The canvas is returned so that a case
    /// can disable it.
    /// </summary>
    private static Canvas Cover(UiScene s, int order)
    {
        var c = s.NewCanvas("CoverCanvas", order);
        s.Image("Cover", c, Vector2.Zero, new Vector2(300, 300));
        return c;
    }

    [Fact]
    public void Raycast_lists_every_element_under_the_point_topmost_first()
    {
        using var s = new UiScene();
        s.Relay();
        s.Image("Back", null, Vector2.Zero, new Vector2(600, 600));
        s.Image("Front", null, Vector2.Zero, new Vector2(200, 200));
        var results = new List<UiHit>();
        // No frame is stepped in this test, so the layout is brought up to date by hand before the
        // rectangles are queried.
        s.Ui.UpdateLayout();
        s.Ui.RaycastAll(s.Px(0, 0), results);
        Assert.Equal(new[] { "Front", "Back", "Relay" }, results.Select(r => r.gameObject.name));
        // x = 250 is past Front's edge at 100 but within Back's at 300. The fresh list keeps the
        // first query's hits out of this comparison.
        s.Ui.RaycastAll(s.Px(250, 0), results = new());
        Assert.Equal(new[] { "Back", "Relay" }, results.Select(r => r.gameObject.name));
    }

    [Fact]
    public void Button_above_the_relay_takes_the_press_so_the_relay_never_hears_it()
    {
        using var s = new UiScene();
        var relay = s.Relay();
        bool touching = false;
        relay.On(PointerEventType.PointerDown, _ => touching = true);
        relay.On(PointerEventType.PointerUp, _ => touching = false);
        int clicks = 0;
        var button = s.Button("Restart", null, new Vector2(700, 400), new Vector2(160, 100), () => clicks++);
        // A frame has to pass first so that the button has its place on screen when ScreenCenter
        // is asked for it.
        s.Host.Step();

        s.Host.Pointer(s.Host.ScreenCenter(button.rectTransform), true);
        s.Host.Step();
        Assert.False(touching);
        s.Host.Pointer(s.Host.ScreenCenter(button.rectTransform), false);
        s.Host.Step();
        Assert.Equal(1, clicks);

        // The same relay is now pressed well away from the button, which spans 620 to 780 in x.
        // This shows that its listeners do work, so the earlier false came from the button
        // covering it.
        s.Host.Pointer(s.Px(-300, 0), true);
        s.Host.Step();
        Assert.True(touching);
        s.Host.Pointer(s.Px(-300, 0), false);
        s.Host.Step();
        Assert.False(touching);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_disabled_button_still_covers_the_relay()
    {
        using var s = new UiScene();
        var relay = s.Relay();
        int downs = 0;
        relay.On(PointerEventType.PointerDown, _ => downs++);
        var button = s.Button("Play", null, Vector2.Zero, new Vector2(300, 120));
        // A button that is not interactable must still swallow the tap; otherwise pressing a
        // greyed-out button would act on whatever lies beneath it.
        button.interactable = false;
        s.Host.Step();
        s.Host.Tap(button);
        Assert.Equal(0, downs);
    }
}
