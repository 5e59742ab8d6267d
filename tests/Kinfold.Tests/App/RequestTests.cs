using Kinfold.Engine;
using Kinfold.Server;

namespace Kinfold.Tests.App;

public class ConfigFileTests : IDisposable
{
    public void Dispose()
    {
        Environment.SetEnvironmentVariable(ConfigFile.ServerOverrideVariable, TestDefaults.NowhereServer);
        ConfigFile.Reset();
        ConfigFile.OFFLINE = false;
        Network.SimulatedReachability = null;
    }

    [Theory]
    [InlineData(null, "https://kinfold.example.com/Kinfold/", "wss://kinfold.example.com/Kinfold/im/")]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080/Kinfold/", "ws://127.0.0.1:8080/Kinfold/im/")]
    [InlineData("http://127.0.0.1:8080/Kinfold/", "http://127.0.0.1:8080/Kinfold/", "ws://127.0.0.1:8080/Kinfold/im/")]
    [InlineData("http://localhost:9", "http://localhost:9/Kinfold/", "ws://localhost:9/Kinfold/im/")]
    [InlineData("http://[::1]:9", "http://[::1]:9/Kinfold/", "ws://[::1]:9/Kinfold/im/")]
    [InlineData("https://staging.example.org", "https://staging.example.org/Kinfold/", "wss://staging.example.org/Kinfold/im/")]
    // Refused: plain http off the machine, other schemes, other paths, credentials in the address.
    [InlineData("http://10.0.0.2:8080", "https://kinfold.example.com/Kinfold/", "wss://kinfold.example.com/Kinfold/im/")]
    [InlineData("http://kinfold.example.com", "https://kinfold.example.com/Kinfold/", "wss://kinfold.example.com/Kinfold/im/")]
    [InlineData("ftp://127.0.0.1", "https://kinfold.example.com/Kinfold/", "wss://kinfold.example.com/Kinfold/im/")]
    [InlineData("http://127.0.0.1:8080/other/", "https://kinfold.example.com/Kinfold/", "wss://kinfold.example.com/Kinfold/im/")]
    [InlineData("https://user:pw@staging.example.org", "https://kinfold.example.com/Kinfold/", "wss://kinfold.example.com/Kinfold/im/")]
    [InlineData("not a url", "https://kinfold.example.com/Kinfold/", "wss://kinfold.example.com/Kinfold/im/")]
    public void Addresses_follow_the_build_host_or_an_allowed_override(string? over, string server, string chat)
    {
        ConfigFile.UseServer(over);
        Assert.Equal(server, ConfigFile.SERVER_URL);
        Assert.Equal(server, ConfigFile.InformationServer);
        // The help page is always https, also on a local plain-http server.
        Assert.Equal("https" + server[server.IndexOf("://", StringComparison.Ordinal)..], ConfigFile.HelpPageURL);
        Assert.Equal(chat, ConfigFile.CHAT_SERVER_URL);
        Assert.Equal(server + "Login.jsp", new Uri(ConfigFile.SERVER_URL + "Login.jsp").AbsoluteUri);
    }

    [Theory]
    [InlineData("https://user:pw-secret@staging.example.org", "https://staging.example.org")]
    [InlineData("http://admin:pw-secret@10.0.0.2:8080/Kinfold/", "http://10.0.0.2:8080/Kinfold/")]
    [InlineData("ftp://u:pw-secret@127.0.0.1/x", "ftp://127.0.0.1/x")]
    [InlineData("u:pw-secret@staging.example.org/Kinfold/", "staging.example.org/Kinfold/")]
    [InlineData("https://u:pw-secret@@host?x", "https://host?x")]
    public void A_refused_address_is_logged_without_its_user_information(string over, string logged)
    {
        Log.ClearRecent();
        ConfigFile.UseServer(over);
        var line = Assert.Single(Log.Recent(), e => e.Message.StartsWith("Game server override refused")).Message;
        Assert.EndsWith(": " + logged + "; using the build's server", line);
        Assert.DoesNotContain(Log.Recent(), e => e.Message.Contains("pw-secret"));
    }

    [Theory]
    [InlineData("{\"PlayerEmailId\":\"p@example.org\",\"Gems\":5}", "Login.jsp reply, 42 bytes")]
    [InlineData("{\"Name\":\"Zoë\"}", "Login.jsp reply, 15 bytes")]
    [InlineData(null, "Login.jsp reply, 0 bytes")]
    public void A_reply_reaches_the_log_as_its_page_and_size_never_its_body(string? body, string logged)
        => Assert.Equal(logged, RequestManager.ReplyForLog("Login.jsp", body));

    [Fact]
    public void A_server_is_named_by_the_environment_or_the_preference_and_else_the_local_one_serves()
    {
        Environment.SetEnvironmentVariable(ConfigFile.ServerOverrideVariable, null);
        Preferences.DeleteKey(ConfigFile.ServerOverrideKey);
        // The build's host is still the placeholder: nothing names a server.
        Assert.False(ConfigFile.ServerConfigured);
        ConfigFile.UseLocalServer("kinfold.local");
        Assert.Equal(("http://kinfold.local/Kinfold/", "ws://kinfold.local/Kinfold/im/"), (ConfigFile.SERVER_URL, ConfigFile.CHAT_SERVER_URL));
        try
        {
            Preferences.SetString(ConfigFile.ServerOverrideKey, "https://staging.example.org");
            Assert.True(ConfigFile.ServerConfigured);
            Preferences.DeleteKey(ConfigFile.ServerOverrideKey);
            Environment.SetEnvironmentVariable(ConfigFile.ServerOverrideVariable, "http://127.0.0.1:4321");
            Assert.True(ConfigFile.ServerConfigured);
        }
        finally { Preferences.DeleteKey(ConfigFile.ServerOverrideKey); }
    }

    [Fact]
    public void The_environment_variable_overrides_the_host_once_read()
    {
        Environment.SetEnvironmentVariable(ConfigFile.ServerOverrideVariable, "http://127.0.0.1:4321");
        ConfigFile.Reset();
        Assert.Equal("http://127.0.0.1:4321/Kinfold/", ConfigFile.SERVER_URL);
        Environment.SetEnvironmentVariable(ConfigFile.ServerOverrideVariable, null);
        Assert.Equal("http://127.0.0.1:4321/Kinfold/", ConfigFile.SERVER_URL);
    }

    [Fact]
    public void Offline_builds_count_as_connected()
    {
        Network.SimulateOffline = true;
        Assert.False(ConfigFile.CheckInternetConnection());
        ConfigFile.OFFLINE = true;
        Assert.True(ConfigFile.CheckInternetConnection());
    }
}

public class RequestManagerTests : ServerAppTest
{
    public sealed class Reply
    {
        public string? Message;
        public string? Error;
    }

    [Fact]
    public void A_server_that_never_answers_ends_as_a_connection_error()
    {
        Host.Start("Empty");
        HttpRequest.DefaultTimeout = TimeSpan.FromMilliseconds(300);
        Server.Controls.Fault = Fault.Delay;
        Server.Controls.Delay = TimeSpan.FromSeconds(30);
        using var r = Run(RequestManager.Post(ConfigFile.SERVER_URL + "Login.jsp", RequestManager.BundleForm()));
        Assert.Equal(HttpResult.ConnectionError, r.Result);
        Assert.False(RequestManager.Succeeded(r, out var error));
        Assert.Equal("Request timeout", error);
        Assert.Equal(Application.Identifier, Server.Controls.RequestsFor("Login.jsp").Single().Field("bundle"));
    }

    [Fact]
    public void A_data_processing_error_is_a_failure()
    {
        Host.Start("Empty");
        Server.Services.Files.AddFile("/images/bad.png", [1, 2, 3], "image/png");
        using var r = Run(RequestManager.GetTexture(Server.Services.Files.FileUrl("/images/bad.png")));
        Assert.Equal(HttpResult.DataProcessingError, r.Result);
        Assert.False(RequestManager.Succeeded(r, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Theory]
    [InlineData("{\"Message\":\"hi\",\"Error\":\"\"}", true, true)]
    [InlineData("{\"Message\":\"hi\"}", true, true)]
    [InlineData("{\"Error\":\"Invalid user\"}", true, false)]
    [InlineData("", false, false)]
    [InlineData("<html>", false, false)]
    [InlineData("null", false, false)]
    public void Replies_read_as_records_whose_empty_or_missing_error_is_success(string body, bool readable, bool ok)
    {
        Host.Start("Empty");
        Server.Controls.SetPage("GetConfig.jsp", _ => PageReply.Json(body));
        using var r = Run(RequestManager.Post(ConfigFile.InformationServer + "GetConfig.jsp", new WebForm()));
        Assert.True(RequestManager.Succeeded(r, out _));
        Assert.Equal(readable, RequestManager.TryReadReply<Reply>(r, out var reply, out var why));
        Assert.Equal(readable, why == "");
        Assert.Equal(ok, readable && RequestManager.IsNoError(reply.Error));
    }
}
