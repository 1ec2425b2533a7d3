/*
 * Measures that frames drawn while the sign-in name prompt waits for an answer put nothing on the
 * managed heap.
 */
using Upshot.Engine.Tests.Services;

// not "GamesServices": inside the tests that name would hide the engine's GamesServices
namespace Upshot.Engine.Tests.GamesClients;

[Collection(InstalledServices.Name)]
public class OnlineClientAllocationTests
{
    [Fact]
    public void Frames_with_the_name_prompt_up_and_its_caret_blinking_allocate_nothing()
    {
        using var ads = new AdHost();
        using var client = new HttpGamesServices(new Uri("http://127.0.0.1:9/"), new MemoryScoreOutbox());
        client.Activate();
        bool? signedIn = null;
        client.Authenticate(ok => signedIn = ok);
        Assert.True(client.IsShowing);
        // typed and taken back, then left to blink
        ads.host.backend.Type("Ann");
        ads.host.Step();
        ads.host.backend.Erase();
        // These frames run before the measurement, so that first-use allocations are not counted.
        ads.host.Step(60);

        // The counter covers the calling thread only, so it sees what Step allocates on this
        // thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        ads.host.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Still null: the prompt stayed unanswered through the measured frames, and only
        // AnswerSignIn below calls back.
        Assert.Null(signedIn);

        client.AnswerSignIn(false);
        Assert.False(signedIn);
    }
}
