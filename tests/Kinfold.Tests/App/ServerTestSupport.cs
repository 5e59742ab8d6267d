using System.Collections;
using Kinfold.Engine;
using Kinfold.Server;

namespace Kinfold.Tests.App;

/// <summary>
/// An app test with a running world, the profile started as at launch, and its own server
/// server on a free loopback port that the game's addresses point at.
/// </summary>
public abstract class ServerAppTest : AppTest, IAsyncLifetime
{
    protected readonly HeadlessHost Host;
    protected KinfoldServer Server = null!;
    private readonly TimeSpan originalTimeout = HttpRequest.DefaultTimeout;

    protected ServerAppTest()
    {
        Log.ToConsole = false;
        Host = new HeadlessHost(1f / 50f);
        FirstRunAs("device-1");
        SceneManager.Register("Empty", _ => { });
    }

    public virtual async Task InitializeAsync()
    {
        Server = await KinfoldServer.StartAsync();
        ConfigFile.UseServer(Server.BaseUrl);
    }

    /// <summary>Starts the world: the profile object, its file and the journal writer.</summary>
    protected void StartGame()
    {
        GameStartup.Install();
        Host.Start("Empty");
        Assert.NotNull(Profile.Instance);
    }

    /// <summary>Steps frames until the condition holds or the real-time limit passes.</summary>
    protected bool StepUntil(Func<bool> condition, double seconds = 10)
        => Host.RunUntil(condition, TimeSpan.FromSeconds(seconds));

    private readonly Dictionary<string, string> tokens = [];

    /// <summary>A session of <paramref name="player"/> on the server, for a form posted in that player's name.</summary>
    protected string TokenOf(string player)
    {
        // A reset or a deletion may have revoked the one given before.
        if (!tokens.TryGetValue(player, out var token) || !Server.Services.Tokens.Holds(player, token)) tokens[player] = token = Server.Services.Tokens.Mint(player);
        return token;
    }

    /// <summary>The device gets its session from its key now, as its first page for the player would.</summary>
    protected void HoldSession()
    {
        string id = Profile.Id;
        using var http = new HttpClient();
        using var form = new FormUrlEncodedContent([new("bundle", "b"), new("guid", id), new("key", Profile.DeviceKeyFor(id)!)]);
        using var reply = http.PostAsync(Server.BaseUrl + DeviceSession.Page, form).GetAwaiter().GetResult();
        var token = Json.Deserialize<ServerReply>(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult())!.token;
        Profile.KeepSessionToken(id, token, fromKey: true);
        Assert.Equal(token, Profile.SessionTokenFor(id));
    }

    private sealed class Runner : GameBehaviour { }

    /// <summary>Sends the request from a task, as the game does, and steps until it completes.</summary>
    protected HttpRequest Run(HttpRequest request)
    {
        var runner = new GameObject("runner").AddComponent<Runner>();
        bool done = false;
        IEnumerator Wait() { yield return request.Send(); done = true; }
        runner.StartTask(Wait());
        Assert.True(StepUntil(() => done), "request did not complete");
        return request;
    }

    public virtual async Task DisposeAsync()
    {
        await Server.DisposeAsync();
    }

    public override void Dispose()
    {
        Host.Dispose();
        HttpRequest.DefaultTimeout = originalTimeout;
        ConfigFile.Reset();
        base.Dispose();
    }
}
