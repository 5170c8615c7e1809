using Isledig.Engine.Scenes;

namespace Isledig.Engine.UI;

/// <summary>Show and hide for any UI object: through its <see cref="UiGroup"/> when it has one (fades), else by activating it.</summary>
public static class UiVisibility
{
    public static void Show(this GameObject go)
    {
        if (go.GetComponent<UiGroup>() is { } group) group.Show();
        else go.SetActive(true);
    }

    public static void Hide(this GameObject go)
    {
        if (go.GetComponent<UiGroup>() is { } group) group.Hide();
        else go.SetActive(false);
    }
}
