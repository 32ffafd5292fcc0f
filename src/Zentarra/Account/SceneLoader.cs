using Zentarra.Engine;

namespace Zentarra.Account;

/// <summary>Plain navigation for buttons: switches to the named screen.</summary>
public sealed class SceneLoader : Component
{
    public void LoadScene(string sceneName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        App.LoadScreen(sceneName);
    }
}
