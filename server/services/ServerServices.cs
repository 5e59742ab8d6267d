using Microsoft.Extensions.Logging;

namespace Kinfold.Server;

/// <summary>
/// The services the pages and the relay share (tokens, profiles, accounts and their limits,
/// credits, the economy, feedback, served files), made once by the host over one store and
/// handed to both through their constructors.
/// </summary>
public sealed class ServerServices
{
    internal ServerServices(ServerStore store, ILoggerFactory logs, Mailer mailer)
    {
        Logs = logs;
        Log = logs.CreateLogger("Kinfold.Server");
        Store = store;
        Mailer = mailer;
        Tokens = new TokenStore(store);
        AccountBook = new AccountBook(store);
        Claims = new ClaimLimits(() => AccountBook.UtcNow());
        Economy = new Economy(store);
        Profiles = new ServerProfiles(store);
        Happiness = new HappinessVotes(store);
        Files = new ServedFiles(store);
        Credits = new GameCredits(this);
    }

    /// <summary>Where the server keeps what it knows: a database, or memory for the run.</summary>
    public ServerStore Store { get; }

    /// <summary>The players' session tokens and the ids they have claimed.</summary>
    public TokenStore Tokens { get; }

    /// <summary>The sign-in accounts, their one-time codes and the outbox of mailed codes.</summary>
    public AccountBook AccountBook { get; }

    /// <summary>How often new player ids may be claimed, per client address and overall.</summary>
    public ClaimLimits Claims { get; }

    /// <summary>Where the one-time codes go: a mail server, the console, or the window that asked.</summary>
    public Mailer Mailer { get; set; }

    /// <summary>The catalogue, published variables, image lists and reward tables.</summary>
    public Economy Economy { get; }

    /// <summary>The players' server profiles, the records they uploaded and the registered runs.</summary>
    public ServerProfiles Profiles { get; }

    /// <summary>The feedback forms taken by "HappinessVote.jsp".</summary>
    public HappinessVotes Happiness { get; }

    /// <summary>The files served by path: the server's own and the pictures players uploaded.</summary>
    public ServedFiles Files { get; }

    /// <summary>What the journals' game ends credit.</summary>
    public GameCredits Credits { get; }

    /// <summary>
    /// What the pages and the credits read of the relay's players (who is online, the cards, the
    /// games that ended); the host sets it once, right after it has made the relay over these services.
    /// </summary>
    public IRelayView Relay { get; internal set; } = null!;

    /// <summary>Where the server's lines go, with their levels.</summary>
    internal ILoggerFactory Logs { get; }

    /// <summary>The log of the pages and the services.</summary>
    internal ILogger Log { get; }

    /// <summary>How long a claimed id that holds nothing is kept before it is forgotten.</summary>
    public static readonly TimeSpan UnusedClaimKept = TimeSpan.FromDays(1);

    /// <summary>
    /// Forgets the claimed ids unused for <see cref="UnusedClaimKept"/> (by the accounts' clock):
    /// no journal or profile (friends need one), no account; returns how many went.
    /// </summary>
    public int ForgetUnusedClaims()
    {
        long before = new DateTimeOffset(DateTime.SpecifyKind(AccountBook.UtcNow() - UnusedClaimKept, DateTimeKind.Utc)).ToUnixTimeMilliseconds();
        int gone = Tokens.ForgetUnused(id => !Profiles.Has(id) && AccountBook.EmailOf(id) == null, before);
        if (gone > 0) ServiceLog.ClaimsForgotten(Log, gone, UnusedClaimKept.TotalHours);
        return gone;
    }
}

/// <summary>What the pages and the credits read of the relay, without reaching into it.</summary>
public interface IRelayView
{
    bool IsOnline(string id);
    long LastOnline(string id);
    int LevelOf(string id);
    ChatUserInfo[] Cards(IEnumerable<string> ids);
    IEnumerable<GameEnd> EndsOf(string player);
}
