namespace Upshot.Engine;

/// <summary>
/// What the game plays with the keys and the pad while no <see cref="InputLayer"/> owns them. The
/// game registers one as <see cref="EventSystem.KeyPlay"/>; the event system hands it each frame's
/// input before the touch made by code joins the frame, and knows nothing of what it plays.
/// </summary>
public interface IKeyPlay
{
    /// <summary>Keys wait for the game to read them: frames with no new input are handed over too.</summary>
    bool IsWaiting { get; }

    /// <summary>
    /// One frame's input. <paramref name="layerUp"/>: a layer of the interface owns the keys in
    /// this frame, and its own keys act after this call.
    /// </summary>
    void Step(in InputFrame frame, bool layerUp);

    /// <summary>A new runtime starts: everything the game told it and everything it held is let go.</summary>
    void Reset();
}
