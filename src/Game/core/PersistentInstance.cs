using Mosswick.Engine;

namespace Mosswick.Core;

/// <summary>
/// The rule every run-long object follows: the first copy becomes the instance and survives scene
/// loads; a later copy (brought in by a reloaded scene) goes away before it ever runs.
/// </summary>
public static class PersistentInstance
{
    /// <summary>
    /// Keeps <paramref name="self"/> across scene loads as its loop's <typeparamref name="T"/> and
    /// answers false, unless another copy is already live: then this one's object is switched off
    /// at once (so neither it nor its siblings run before the end-of-frame destroy), queued for
    /// destruction, and the answer is true.
    /// </summary>
    public static bool DiscardIfDuplicate<T>(T self) where T : Component
    {
        var live = LoopServices.Live<T>();
        if (live != null && live != self)
        {
            self.SceneObject.SetActive(false);
            SceneObject.Destroy(self.SceneObject);
            return true;
        }
        self.SceneObject.DontDestroyOnLoad();
        LoopServices.Claim(self);
        return false;
    }
}
