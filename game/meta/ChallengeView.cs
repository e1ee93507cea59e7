using Quiver.Engine;
using Quiver.Engine.UI;

namespace Quiver.Game.Meta;

/// <summary>One challenge line of the lobby and the result screen: its text and its star.</summary>
public sealed class ChallengeView : Component
{
    [Required]
    public SceneObject? star;
    [Required]
    public Text? challengeText;

    public void SetInfo(bool isCompleted, string description)
    {
        SetInfo(isCompleted);
        if (challengeText) challengeText!.text = description;
    }

    public void SetInfo(bool isCompleted)
    {
        if (star) star!.SetActive(isCompleted);
    }
}
