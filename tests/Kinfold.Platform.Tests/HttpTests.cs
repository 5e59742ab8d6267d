/*
 * Drives HttpRequest against the local server that the base class supplies, covering form
 * encoding, image replies, size bounds and failure reporting. Typically a test sets up a page,
 * file or fault on the server, builds a request and passes it to Run, which sends it from a game
 * task and steps the host until that task resumes. The test then compares the result, response
 * code, error text and body, and in some cases what the server recorded. Two tests call Send
 * themselves because they must act while a request is still pending. HttpRequest.MaxBodyBytes and
 * Network.BeforeConnect are static, so a changed value has to be put back or it would reach later
 * tests.
 */
using System.Collections;
using Kinfold.Engine;
using Kinfold.Server;

namespace Kinfold.Platform.Tests;

public class HttpTests : ServerTest
{
    private sealed class Runner : GameBehaviour { }

    public override void Dispose()
    {
        // The "too large" failure case lowers this static limit to 2000 bytes. Putting back 64 MB
        // (67,108,864) here covers the case where that test fails half way.
        HttpRequest.MaxBodyBytes = 64L << 20;
        base.Dispose();
    }

    private HttpRequest Run(HttpRequest request)
    {
        // Sent and awaited from a task, as the game does: completion arrives on the main thread.
        var runner = new GameObject("runner").AddComponent<Runner>();
        // Set only after the yield returns, so it shows that the waiting task was resumed, which
        // is more than IsDone alone would show.
        bool resumed = false;
        IEnumerator Wait() { yield return request.Send(); resumed = true; }
        runner.StartTask(Wait());
        // The task advances only while the host is stepped, so this loop is what lets the
        // request's completion reach it. The bound turns a request that never ends into a failed
        // assertion instead of a hang.
        Assert.True(StepUntil(() => resumed, 20), "request did not complete");
        return request;
    }

    [Fact]
    public void A_request_to_a_held_address_waits_on_its_worker_until_it_opens_and_ends_at_its_time_out_if_it_never_does()
    {
        var open = new TaskCompletionSource();
        // Holds back connections to the test server's port only. WaitAsync takes the request's
        // cancel token, so a time-out can end the wait even though the gate never opens for that
        // request.
        Network.BeforeConnect = (uri, cancel) => uri.Port == server.Port ? open.Task.WaitAsync(cancel) : Task.CompletedTask;
        try
        {
            var held = HttpRequest.GetText(server.BaseUrl + "GetConfig.jsp").Send();
            var never = HttpRequest.GetText(server.BaseUrl + "GetProducts.jsp");
            never.Timeout = TimeSpan.FromMilliseconds(200);
            never.Send();
            Assert.True(StepUntil(() => never.IsDone, 10), "the held request with a short time-out did not end");
            Assert.Equal((HttpResult.ConnectionError, "Request timeout"), (never.Result, never.Error));
            // Both requests met the same closed gate, but only the one with the 200 ms time-out
            // may have ended. The server must have seen neither of them, which shows the wait
            // comes before any connection.
            Assert.False(held.IsDone);
            Assert.Empty(server.Controls.Requests);

            open.SetResult();
            Assert.True(StepUntil(() => held.IsDone, 20), "the request did not go once its address opened");
            Assert.True(held.IsSuccess, held.Error);
            Assert.Single(server.Controls.RequestsFor("GetConfig.jsp"));
        }
        finally { Network.BeforeConnect = null; }
    }

    [Fact]
    public void Url_encoded_form_fields_arrive_in_order()
    {
        // The page replies with the number of fields it parsed, so the body doubles as a check:
        // four AddField calls must give n = 4, which a merge of the two "zeta" fields would turn
        // into 3.
        server.Controls.SetPage("Echo.jsp", r => PageReply.Json("{\"Error\":\"\",\"n\":" + r.Fields.Count + "}"));
        var form = new WebForm();
        form.AddField("zeta", "1");
        // The space, &, = and + all have a meaning in URL encoding, and é takes more than one byte
        // in UTF-8, so a missed escape would split or alter this value.
        form.AddField("alpha", "a b&c=d+é");
        form.AddField("zeta", "2");
        form.AddField("version", 1);
        var r = Run(HttpRequest.Post(server.BaseUrl + "Echo.jsp", form));
        Assert.Equal(HttpResult.Success, r.Result);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("{\"Error\":\"\",\"n\":4}", r.Text);
        var got = server.Controls.RequestsFor("Echo.jsp").Single();
        Assert.StartsWith("application/x-www-form-urlencoded", got.ContentType);
        Assert.Equal([new("zeta", "1"), new("alpha", "a b&c=d+é"), new("zeta", "2"), new KeyValuePair<string, string>("version", "1")], got.Fields);
    }

    [Fact]
    public void A_file_field_makes_the_form_multipart()
    {
        var form = new WebForm();
        form.AddField("guid", "p1");
        // The file is added between two text fields. It must show up under Files alone, leaving
        // "guid" and "bundle" in order under Fields, and its 0 and 255 bytes must pass through
        // unchanged.
        form.AddBinaryData("actions", [1, 2, 0, 255], "p1.actions", "application/octet-stream");
        form.AddField("bundle", "com.kinfold.game");
        var r = Run(HttpRequest.Post(server.BaseUrl + "UploadGameData.jsp", form));
        Assert.True(r.IsSuccess, r.Error);
        var got = server.Controls.RequestsFor("UploadGameData.jsp").Single();
        Assert.StartsWith("multipart/form-data", got.ContentType);
        Assert.Equal(["guid", "bundle"], got.Fields.Select(f => f.Key));
        var file = Assert.Single(got.Files);
        Assert.Equal(("actions", "p1.actions", "application/octet-stream"), (file.Field, file.FileName, file.ContentType));
        Assert.Equal(new byte[] { 1, 2, 0, 255 }, file.Data);
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpg")]
    public void A_texture_get_decodes(string kind)
    {
        var source = new Texture2D(3, 2);
        source.SetPixel(0, 0, Color.Red);
        source.SetPixel(2, 1, Color.Blue);
        var bytes = kind == "png" ? source.EncodeToPNG() : ImageCodec.EncodeToJPG(source, 95);
        server.Services.Files.AddFile("/images/a." + kind, bytes, "image/" + kind);
        var r = Run(HttpRequest.GetTexture(server.Services.Files.FileUrl("/images/a." + kind)));
        Assert.Equal(HttpResult.Success, r.Result);
        Assert.Equal((3, 2), (r.Texture!.Width, r.Texture.Height));
        var bottomLeft = r.Texture.GetPixel32(0, 0);
        // JPEG is lossy, so red is tested with thresholds instead of equality. The same pixel also
        // shows that row 0 is still the bottom row after decoding.
        Assert.True(bottomLeft.R > 200 && bottomLeft.B < 60, bottomLeft.ToString());
    }

    [Fact]
    public void A_texture_past_the_callers_pixel_bound_is_refused_and_the_request_still_ends()
    {
        server.Services.Files.AddFile("/images/big.png", ImageTests.GreyPng(8192, 8192), "image/png");
        // 8192 x 8192 is 67,108,864 pixels, sixteen times the 4,194,304 allowed here. The download
        // itself works, hence code 200 beside a processing error.
        using var refused = Run(HttpRequest.GetTexture(server.Services.Files.FileUrl("/images/big.png"), 2048L * 2048));
        Assert.Equal((HttpResult.DataProcessingError, 200L), (refused.Result, refused.ResponseCode));
        Assert.Equal("Texture could not be decoded", refused.Error);
        Assert.Null(refused.Texture);

        server.Services.Files.AddFile("/images/small.png", ImageTests.GreyPng(2048, 2048), "image/png");
        // 2048 x 2048 equals the bound exactly and must be accepted, so the limit is inclusive.
        using var taken = Run(HttpRequest.GetTexture(server.Services.Files.FileUrl("/images/small.png"), 2048L * 2048));
        Assert.Equal(HttpResult.Success, taken.Result);
        Assert.Equal((2048, 2048), (taken.Texture!.Width, taken.Texture.Height));
        Assert.Null(taken.Text);
    }

    [Theory]
    [InlineData(typeof(OutOfMemoryException))]
    [InlineData(typeof(InvalidOperationException))]
    public void A_request_whose_completion_throws_still_ends_with_an_error(Type thrown)
    {
        server.Services.Files.AddFile("/images/a.png", ImageTests.GreyPng(3, 2), "image/png");
        var request = HttpRequest.GetTexture(server.Services.Files.FileUrl("/images/a.png"));
        // Replaces the step that builds the texture with one that throws the given exception type.
        // It must be set before Run sends the request. The exception has to become a
        // DataProcessingError, or the task waiting in Run would never resume.
        request.MakeTexture = (_, _, _) => throw (Exception)Activator.CreateInstance(thrown)!;
        using var r = Run(request);
        Assert.True(r.IsDone);
        Assert.Equal(HttpResult.DataProcessingError, r.Result);
        Assert.NotEmpty(r.Error);
        Assert.Null(r.Texture);
    }

    [Fact]
    public void Text_get_reports_progress_and_a_bare_get_keeps_no_body()
    {
        server.Services.Files.AddFile("/big.txt", System.Text.Encoding.UTF8.GetBytes(new string('k', 300_000)), "text/plain; charset=utf-8");
        var text = Run(HttpRequest.GetText(server.Services.Files.FileUrl("/big.txt")));
        Assert.Equal(300_000, text.Text!.Length);
        Assert.Equal(1f, text.DownloadProgress);
        // Get, unlike GetText, keeps nothing of the same 300,000-byte file: it reports success and
        // 200, but both Text and Data stay null.
        var bare = Run(HttpRequest.Get(server.Services.Files.FileUrl("/big.txt")));
        Assert.Equal((HttpResult.Success, 200L), (bare.Result, bare.ResponseCode));
        Assert.Null(bare.Text);
        Assert.Null(bare.Data);
    }

    /// <summary>
    /// Each row holds the case name, the expected result class and the response code. Connection
    /// errors carry code 0, even for a truncated body, while a reply that arrived but could not be
    /// used keeps its 200.
    /// </summary>
    public static IEnumerable<object[]> Failures() =>
    [
        ["404", HttpResult.ProtocolError, 404L],
        ["500", HttpResult.ProtocolError, 500L],
        ["refused", HttpResult.ConnectionError, 0L],
        ["reset", HttpResult.ConnectionError, 0L],
        ["timeout", HttpResult.ConnectionError, 0L],
        ["truncated", HttpResult.ConnectionError, 0L],
        ["not an image", HttpResult.DataProcessingError, 200L],
        ["too large", HttpResult.DataProcessingError, 200L],
    ];

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_give_their_result_class_and_an_error_text(string kind, HttpResult result, long code)
    {
        server.Services.Files.AddFile("/images/bad.png", [1, 2, 3, 4, 5, 6, 7, 8, 9], "image/png");
        HttpRequest request;
        switch (kind)
        {
            case "404": request = HttpRequest.Post(server.BaseUrl + "Nothing.jsp", new WebForm()); break;
            case "500": server.Controls.SetFault("Login.jsp", Fault.ServerError); request = HttpRequest.Post(server.BaseUrl + "Login.jsp", new WebForm()); break;
            // FreePort has already stopped its listener, so nothing answers on this port and the
            // connection is refused.
            case "refused": request = HttpRequest.GetText($"http://127.0.0.1:{FreePort()}/Kinfold/Login.jsp"); break;
            case "reset": server.Controls.SetFault("Login.jsp", Fault.Refuse); request = HttpRequest.Post(server.BaseUrl + "Login.jsp", new WebForm()); break;
            case "timeout":
                server.Controls.Fault = Fault.Delay;
                // The server's 10 second delay is far longer than the request's 300 ms, so the
                // time-out ends the request first.
                server.Controls.Delay = TimeSpan.FromSeconds(10);
                request = HttpRequest.Post(server.BaseUrl + "Login.jsp", new WebForm());
                request.Timeout = TimeSpan.FromMilliseconds(300);
                break;
            case "too large":
                server.Services.Files.AddFile("/big.bin", new byte[3000], "application/octet-stream");
                // The limit is lowered before the request is created, and the 3000-byte file then
                // exceeds it by 1000. Dispose restores the limit.
                HttpRequest.MaxBodyBytes = 2000;
                request = HttpRequest.GetText(server.Services.Files.FileUrl("/big.bin"));
                break;
            case "truncated": server.Controls.SetFault("Login.jsp", Fault.TruncatedBody); request = HttpRequest.Post(server.BaseUrl + "Login.jsp", new WebForm()); break;
            // Reached by "not an image": nine bytes served as image/png, which download normally
            // and then fail to decode.
            default: request = HttpRequest.GetTexture(server.Services.Files.FileUrl("/images/bad.png")); break;
        }
        using var r = Run(request);
        Assert.Equal(result, r.Result);
        Assert.Equal(code, r.ResponseCode);
        Assert.False(string.IsNullOrWhiteSpace(r.Error));
        if (kind == "timeout") Assert.Equal("Request timeout", r.Error);
        if (kind == "404") Assert.Contains("404", r.Error);
        // None of these failures involves a certificate, so the flag must stay false even for the
        // connection errors.
        Assert.False(r.CertificateRefused);
    }

    [Fact]
    public async Task A_server_whose_certificate_is_not_trusted_here_is_told_apart_from_one_that_cannot_be_reached()
    {
        // Self-signed and made for this test, so the client has no reason to trust it. It names
        // the loopback address, which leaves trust as the point of failure and not a host name
        // mismatch.
        using var certificate = TestCertificates.SelfSigned("CN=127.0.0.1", ip: System.Net.IPAddress.Loopback);
        await using var family = await KinfoldServer.StartAsync(new ServerOptions { Controls = new() { KeepRequests = true }, Listen = System.Net.IPAddress.Loopback, Certificate = certificate });

        using var untrusted = Run(HttpRequest.Post(family.BaseUrl + "GetConfig.jsp", new WebForm()));
        Assert.Equal(HttpResult.ConnectionError, untrusted.Result);
        Assert.True(untrusted.CertificateRefused);
        // Also https, but nobody listens there. The flag must therefore depend on a certificate
        // having been refused and not merely on a failed https connection.
        using var nobody = Run(HttpRequest.GetText($"https://127.0.0.1:{FreePort()}/Kinfold/GetConfig.jsp"));
        Assert.False(nobody.CertificateRefused);
    }

    [Theory]
    [InlineData("page", 5 << 20, false)] // a JSON page past a few MB, as the 63 MB upload reply was
    [InlineData("page", 3 << 20, true)]
    [InlineData("picture", (2 << 20) + 1, false)] // a file past what a 64-pixel texture could need
    [InlineData("picture", 200, true)]
    public void A_reply_past_its_request_s_bound_fails_cleanly(string kind, int bytes, bool kept)
    {
        HttpRequest request;
        if (kind == "page")
        {
            // The JSON wrapper adds a few bytes to the filler. With 5 << 20 the page is just over
            // 5,242,880 bytes and must be refused; with 3 << 20 it is just over 3,145,728 and must
            // arrive.
            server.Controls.SetPage("Big.jsp", _ => PageReply.Json("{\"Error\":\"\",\"x\":\"" + new string('x', bytes) + "\"}"));
            request = HttpRequest.Post(server.BaseUrl + "Big.jsp", new WebForm());
        }
        else
        {
            // The file is all zeros and no picture, so the 200-byte case still fails to decode.
            // That is why success is asserted for pages only.
            server.Services.Files.AddFile("/images/big.png", new byte[bytes], "image/png");
            // Bound of 64 pixels: the file may hold 4 bytes a pixel and a megabyte of headers.
            request = HttpRequest.GetTexture(server.Services.Files.FileUrl("/images/big.png"), 64);
        }
        using var r = Run(request);
        if (kept)
        {
            // Inside the bound the body is read: a page arrives, a file that is no picture is refused as such.
            Assert.NotEqual("Response larger than " + r.MaxReplyBytes + " bytes", r.Error);
            if (kind == "page") Assert.True(r.IsSuccess, r.Error);
            return;
        }
        Assert.Equal(HttpResult.DataProcessingError, r.Result);
        Assert.Equal("Response larger than " + r.MaxReplyBytes + " bytes", r.Error);
        Assert.Equal(200, r.ResponseCode);
        // A refused reply must not leave a partly read body behind.
        Assert.Null(r.Data);
        Assert.Null(r.Text);
    }

    [Fact]
    public void An_unreadable_body_arrives_for_the_json_reader_to_refuse()
    {
        server.Controls.SetFault("GetConfig.jsp", Fault.UnreadableBody);
        var r = Run(HttpRequest.Post(server.BaseUrl + "GetConfig.jsp", new WebForm()));
        // The transport judges only the HTTP exchange, so a garbled body still counts as success.
        // Refusing it is left to Json.TryDeserialize, which returns false instead of throwing.
        Assert.Equal(HttpResult.Success, r.Result);
        Assert.False(Json.TryDeserialize<Dictionary<string, string>>(r.Text, out _));
    }

    [Fact]
    public void Abort_ends_a_request_as_a_connection_error()
    {
        server.Controls.Fault = Fault.Delay;
        server.Controls.Delay = TimeSpan.FromSeconds(10);
        var r = HttpRequest.Post(server.BaseUrl + "Login.jsp", new WebForm()).Send();
        // Steps the host before aborting, so the abort meets a request that was already sent. The
        // server's 10 second delay keeps it from completing first.
        Host.Step(2);
        r.Abort();
        Assert.True(StepUntil(() => r.IsDone, 5));
        Assert.Equal(HttpResult.ConnectionError, r.Result);
        Assert.Equal("Request aborted", r.Error);
    }

    internal static int FreePort()
    {
        // Port 0 asks the system to pick an unused port. It is read while the listener runs and
        // released before returning, so callers get an address where no one answers.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
