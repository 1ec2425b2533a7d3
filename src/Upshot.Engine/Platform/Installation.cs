namespace Upshot.Engine;

/// <summary>
/// The services a run reaches through <see cref="Prefs"/>, <see cref="Config"/>,
/// <see cref="GamesServices"/> and <see cref="AdServices"/>, put in place together here and
/// nowhere else. The program's composition root installs one at start-up; until then, and
/// again once it is disposed, the engine's own serves (values in memory, no settings, a
/// leaderboard in memory, adverts of <see cref="AdSettings.Mode"/>).
/// <code>
/// using var installed = Installation.Install(store, settings);
/// var loan = installed.PlayOn(lookAlike);   // a replay or a preview plays on a store of its own ...
/// loan.Dispose();                          // ... and the store it stood in for comes back
/// </code>
/// An installation made while another is in force stands in for it until disposed, and the
/// other comes back.
/// </summary>
public sealed class Installation : IDisposable
{
    private static Installation current = EnginesOwn();

    private static Installation EnginesOwn() => new(new MemoryPreferenceStore(), null, null, null, null, null) { enginesOwn = true };

    /// <summary>The installation in force.</summary>
    public static Installation Current => current;

    private readonly Installation? previous;
    private bool enginesOwn;
    private IPreferenceStore playing;
    private IGamesServices? games;
    private AdServiceSet? ads;
    private readonly HouseAdverts? house;
    private bool disposed;

    private Installation(IPreferenceStore store, ConfigFile? settings, IGamesServices? games, AdServiceSet? ads, HouseAdverts? house, Installation? previous)
    {
        this.house = house;
        Store = store;
        playing = store;
        Settings = settings;
        this.games = games;
        this.ads = ads;
        this.previous = previous;
    }

    /// <summary>
    /// Puts <paramref name="store"/>, <paramref name="settings"/> and the services in force. A null
    /// games client is a leaderboard in memory on first use; null adverts are made for
    /// <see cref="AdSettings.Mode"/> on first use, showing <paramref name="house"/>.
    /// </summary>
    public static Installation Install(IPreferenceStore store, ConfigFile? settings = null, IGamesServices? games = null, AdServiceSet? ads = null,
        HouseAdverts? house = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        var made = new Installation(store, settings, games, ads, house, current);
        current = made;
        return made;
    }

    /// <summary>The run's own store, which the game plays on unless <see cref="PlayOn"/> has lent it another.</summary>
    public IPreferenceStore Store { get; }

    /// <summary>The settings file, or null: every setting at its caller's fallback.</summary>
    public ConfigFile? Settings { get; }

    /// <summary>The store the game reads and writes now.</summary>
    public IPreferenceStore Playing => playing;

    public IGamesServices Games => games ??= new LocalGamesServices(new MemoryLeaderboard(), LocalGamesServices.LocalUserName());

    public AdServiceSet Ads => ads ??= AdServices.Create(AdSettings.Mode, null, house);

    /// <summary>
    /// The game plays on <paramref name="store"/> until the loan is disposed: a replay on a
    /// look-alike of the player's store, a look at a dialog on a store in memory, so that neither
    /// reaches the player's progress. Disposing brings back the store that was playing before.
    /// </summary>
    public StoreLoan PlayOn(IPreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var loan = new StoreLoan(this, store, playing);
        playing = store;
        return loan;
    }

    /// <summary>A store lent to the game by <see cref="PlayOn"/>.</summary>
    public sealed class StoreLoan : IDisposable
    {
        private readonly Installation owner;
        private readonly IPreferenceStore lent, before;
        private bool returned;

        internal StoreLoan(Installation owner, IPreferenceStore lent, IPreferenceStore before)
        {
            this.owner = owner;
            this.lent = lent;
            this.before = before;
        }

        /// <summary>Brings back the store the loan stood in for, unless another loan has taken its place since.</summary>
        public void Dispose()
        {
            if (returned) return;
            returned = true;
            if (owner.playing == lent) owner.playing = before;
        }
    }

    /// <summary>The leaderboard and sign-in of the run go to <paramref name="client"/> from now on.</summary>
    public void UseGamesServices(IGamesServices client)
    {
        ArgumentNullException.ThrowIfNull(client);
        games = client;
    }

    /// <summary>
    /// Takes this installation out: the one it stood in for comes back, or the engine's own when
    /// that one is gone too, made afresh so that nothing written meanwhile outlives the run. The
    /// store itself is its owner's to close.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (current != this) return;
        var back = previous;
        while (back != null && back.disposed) back = back.previous;
        current = back == null || back.enginesOwn ? EnginesOwn() : back;
    }
}
