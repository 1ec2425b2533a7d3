using Upshot.Engine;

namespace Upshot.Shell;

/// <summary>Does nothing: it marks a test object of the sound setup.</summary>
public sealed class TestSoundCtrl : Behaviour { }

/// <summary>A scene singleton with no behaviour of its own.</summary>
public sealed class GameCtrl : Behaviour
{
    public static GameCtrl Instance;

    protected override void Awake() => Instance = this;
}

/// <summary>
/// The rule of the application singletons: the first instance survives scene loads; a later copy
/// destroys its whole object at once and reports that it must stop.
/// </summary>
public static class AppSingleton
{
    /// <summary>True when <paramref name="self"/> is the instance to keep (and now survives loads).</summary>
    public static bool Claim<T>(ref T instance, T self) where T : Behaviour
    {
        if (EngineObject.IsAlive(instance) && !ReferenceEquals(instance, self))
        {
            EngineObject.DestroyImmediate(self.sceneObject);
            return false;
        }
        instance = self;
        SceneObject.DontDestroyOnLoad(self.sceneObject);
        return true;
    }
}
