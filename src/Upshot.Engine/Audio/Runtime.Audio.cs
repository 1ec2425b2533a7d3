/*
 * Steps the live audio sources once per call: a pending delay counts down, otherwise a loop whose
 * clip has ended restarts.
 */
namespace Upshot.Engine;

public sealed partial class Runtime
{
    private void StepDelayedSounds()
    {
        float dt = Time.unscaledDeltaTime;
        for (int i = 0; i < audioSources.Count; i++)
        {
            var s = audioSources[i];
            if (s.destroyed) continue;
            if (s.delayLeft >= 0f) s.StepDelay(dt);
            else if (s.loop && s.endsAt > 0f && Time.unscaledTime >= s.endsAt) s.Play();
        }
    }
}
