/*
 * Checks that a routine may destroy the scene object that owns it from inside its own body, before
 * or after its first wait. The routine then counts as done, the object is gone and no error is
 * logged.
 */
using System.Collections;

namespace Engine.Tests;

public sealed class RoutineOwnerTests
{
    private sealed class SelfDestroyer : Component
    {
        public int Steps;

        public IEnumerator Body(bool waitFirst, bool keepGoing)
        {
            Steps++;
            if (waitFirst)
            {
                yield return null;
            }

            // Runs while the iterator is executing, so code up to the next yield still runs: with
            // keepGoing Steps goes from 1 to 2, and the increment after that yield is never
            // reached.
            DestroyImmediate(SceneObject);
            if (keepGoing)
            {
                Steps++;
                yield return null;
                Steps++;
            }
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void ARoutineThatDestroysItsOwnObjectAtOnceJustEnds(bool waitFirst, bool keepGoing)
    {
        using var host = new TestHost();
        var holder = new SceneObject("holder");
        var c = holder.AddComponent<SelfDestroyer>();
        var routine = c.StartRoutine(c.Body(waitFirst, keepGoing));
        host.Host.RunFrames(3);
        Assert.True(routine.IsDone);
        Assert.False(EngineObject.Exists(holder));
        Assert.Equal(keepGoing ? 2 : 1, c.Steps);
        Assert.Empty(host.Errors);
    }
}
