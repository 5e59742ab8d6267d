/*
 * Drives the client's upload of its journal of profile actions against a test server that can be
 * told to delay, fail or answer nonsense. A record goes from Profile.Add to the journal file,
 * which an upload takes over as the sending file; the reply then decides whether that file is
 * dropped, kept for a resend, or set aside as rejected or unconfirmed. Uploads advance only as the
 * host is stepped, so tests start one, step until Profile.isUploading clears, then compare files,
 * requests and the server's records. Faults, the server address and the timeout are shared state
 * that a test resets before its next upload.
 */
using Kinfold.Engine;
using Kinfold.Server;

namespace Kinfold.Tests.App;

public class UploadTests : ServerAppTest
{
    /// <summary>
    /// Must equal the id the profile takes when the game starts, because the file paths, the "user"
    /// field and the server lookups are all checked under it.
    /// </summary>
    private const string Player = "device-1";

    /// <summary>
    /// The date is the same for all these records, so tests tell them apart by name alone.
    /// </summary>
    private static SetNameAction Named(string name) => new() { ClientDate = 1000, NewName = name };

    /// <summary>
    /// Keeps journal order and passes over other kinds of record, such as the start-up action, so
    /// expected lists hold only the names a test added itself.
    /// </summary>
    private static string[] Names(IEnumerable<ProfileAction> records)
        => records.OfType<SetNameAction>().Select(a => a.NewName!).ToArray();

    private static void WriteRecords(string path, params ProfileAction[] records)
    {
        // Append creates a missing file but not a missing directory, so callers create DataDir
        // first.
        using var w = new BinaryWriter(File.Open(path, FileMode.Append));
        foreach (var r in records) r.Write(w);
    }

    /// <summary>Runs one upload to its end; the writer has flushed nothing new meanwhile.</summary>
    private void UploadNow()
    {
        Profile.Upload();
        // An upload that never started also passes here, since its flag is already clear. Tests
        // therefore check the requests or files afterwards as well.
        Assert.True(StepUntil(() => !Profile.isUploading), "upload did not end");
    }

    /// <summary>The records of a request's journal part, read as the server reads them.</summary>
    private static List<ProfileAction> Sent(PageRequest r)
    {
        var list = new List<ProfileAction>();
        // A request without the part gives an empty list, while two "actions" parts would throw,
        // so reading a request also checks that it carries at most one journal.
        var file = r.Files.SingleOrDefault(f => f.Field == "actions");
        if (file == null) return list;
        using var reader = new BinaryReader(new MemoryStream(file.Data));
        while (reader.BaseStream.Position < reader.BaseStream.Length) list.Add(ProfileAction.ReadRecord(reader)!);
        return list;
    }

    /// <summary>
    /// Read afresh from the server at each use, oldest first, so a test can wait on its length and
    /// must save the length itself to single out later requests.
    /// </summary>
    private PageRequest[] Uploads => Server.Controls.RequestsFor("UploadGameData.jsp");

    // The device's key claims its id before a test makes the server know the player: the server
    // lets no key claim an id it made itself.
    private void ClaimFirst()
    {
        // The claim runs while the host is stepped; Result is read only after completion, so it
        // cannot block the thread that has to do the stepping.
        var claim = DeviceSession.Fresh(Player, Profile.DeviceKeyFor(Player), null, null, CancellationToken.None);
        Assert.True(StepUntil(() => claim.IsCompleted));
        Assert.NotNull(claim.Result);
    }

    /// <summary>
    /// Files meant to look like leftovers of an earlier run must be written before this call, so
    /// that the game finds them when it starts.
    /// </summary>
    private void StartWithRecords(params string[] names)
    {
        StartGame();
        foreach (var n in names) Profile.Add(Named(n));
    }

    [Fact]
    public void The_upload_posts_the_identities_and_the_whole_journal_as_one_file_part()
    {
        StartWithRecords("a", "b");
        Profile.GoogleId = "g-1";
        Profile.EmailId = "p@example.org";
        Profile.PushToken = "token-1";
        UploadNow();

        var r = Assert.Single(Uploads);
        Assert.StartsWith("multipart/form-data", r.ContentType);
        // The comparison covers order as well as content. The session token is read after the
        // upload, when the profile holds one for this player.
        Assert.Equal(
            [new("bundle", Application.Identifier), new("user", Player), new("googleId", "g-1"), new("emailId", "p@example.org"),
             new("fcmToken", "token-1"), new KeyValuePair<string, string>("version", "1"), new("token", Profile.SessionTokenFor(Player)!)],
            r.Fields);
        var file = Assert.Single(r.Files);
        Assert.Equal(("actions", "actions.dat", "application/octet-stream"), (file.Field, file.FileName, file.ContentType));
        var received = Server.Services.Profiles.Received(Player);
        // The start-up record heads the journal, which shows that the upload took the file from
        // its beginning and not just the records added by the test.
        Assert.IsType<ApplicationStartAction>(received[0]);
        Assert.Equal(["a", "b"], Names(received));
        // The writer may have opened a new journal by now, so an empty file is as good as none;
        // only leftover bytes would mean that sent records stayed behind.
        Assert.False(File.Exists(Profile.JournalPath(Player)) && new FileInfo(Profile.JournalPath(Player)).Length > 0);
        Assert.False(File.Exists(Profile.SendingPath(Player)));
        Assert.True(Profile.keepWriting);
    }

    [Fact]
    public void Without_a_journal_the_request_carries_no_file()
    {
        StartGame();
        // The order matters: with the writer stopped and the pending list emptied, nothing can
        // bring the journal back after it is deleted. The list is locked because the writer works
        // on it too.
        Profile.StopWriting();
        lock (Profile.Actions) Profile.Actions.Clear();
        // The writer may already have flushed the start-up records before it stopped.
        File.Delete(Profile.JournalPath(Player));
        UploadNow();
        var r = Assert.Single(Uploads);
        // The Google id, e-mail and push token were never set, and an unset identity is left out
        // of the form instead of being sent blank.
        Assert.Equal(["bundle", "user", "version", "token"], r.Fields.Select(f => f.Key));
        Assert.Empty(r.Files);
        // The writer was stopped by hand above, so the upload itself must have set it going again.
        Assert.True(Profile.keepWriting);
    }

    [Fact]
    public void Two_uploads_in_one_frame_send_one_request()
    {
        StartWithRecords("a");
        // No step lies between the two calls, so the first must raise the flag before it returns
        // for the second to be turned away.
        Profile.Upload();
        Profile.Upload();
        Assert.True(StepUntil(() => !Profile.isUploading));
        Assert.Single(Uploads);
        Assert.Contains("Already Uploading", LogLines());
    }

    [Fact]
    public void An_upload_asked_while_the_profile_object_is_inactive_leaves_the_flag_clear()
    {
        StartWithRecords("waiting");
        Profile.Instance!.GameObject.SetActive(false);
        Profile.Upload();
        // A flag left set here would block later uploads, since a call made while it is set only
        // logs "Already Uploading".
        Assert.False(Profile.isUploading);
        Assert.Contains(LogLines(LogLevel.Error), l => l.StartsWith("Upload not started: the Profile object is inactive"));

        Profile.Instance.GameObject.SetActive(true);
        UploadNow();
        Assert.Equal(["waiting"], Names(Sent(Assert.Single(Uploads))));
    }

    [Fact]
    public void Records_made_during_the_flight_stay_for_the_next_upload()
    {
        StartWithRecords("before");
        Server.Controls.Fault = Fault.Delay;
        Server.Controls.Delay = TimeSpan.FromMilliseconds(600);
        Profile.Upload();
        // Once the server has the request, the journal has been taken, so the record added next
        // can only belong to a new one.
        Assert.True(StepUntil(() => Uploads.Length == 1));
        Profile.Add(Named("during"));
        Assert.True(StepUntil(() => !Profile.isUploading));
        Assert.Equal(["before"], Names(Server.Services.Profiles.Received(Player)));
        // A count of exactly one shows that "during" was written to a fresh journal and that
        // "before" was not copied back into it.
        Assert.True(StepUntil(() => ReadJournal(Profile.JournalPath(Player)).Count == 1), "the record did not reach the new journal");

        Server.Controls.Fault = Fault.None;
        UploadNow();
        Assert.Equal(["before", "during"], Names(Server.Services.Profiles.Received(Player)));
        Assert.Equal("actions.dat", Uploads[1].Files.Single().FileName);
    }

    // The reply's snapshot is the server's state as of the journal sent: a change made while it was
    // in flight must survive the reply, one made before the upload took its journal must not.
    [Theory]
    [InlineData("name", true)]
    [InlineData("language", true)]
    [InlineData("name", false)]
    [InlineData("language", false)]
    public void A_change_made_during_the_flight_survives_the_reply_one_made_before_does_not(string field, bool during)
    {
        StartGame();
        Profile.PlayerName = "guest 5";
        ClaimFirst();
        // The server's values differ from the local ones, so a merged reply is visible: "Hala" or
        // AR locally means the snapshot won.
        Server.Services.Profiles.With(Player, p => { p.PlayerName = "Hala"; p.Language = "AR"; });
        if (during)
        {
            Server.Controls.Fault = Fault.Delay;
            Server.Controls.Delay = TimeSpan.FromSeconds(3);
        }
        void Change()
        {
            if (field == "language") Profile.CurrentLanguageCode = OrvaStandardExt.Localize.LanguageCode.UR;
            else if (during) Profile.SetName("Mira"); // journalled; its own upload waits for the running one
            else Profile.PlayerName = "Mira";
        }
        string Local() => field == "language" ? Profile.CurrentLanguageCode.ToString() : Profile.PlayerName;

        if (!during) Change();
        Profile.Upload();
        if (during)
        {
            Assert.True(StepUntil(() => Uploads.Length == 1));
            // Guards the test itself: if the reply had already come, the change would be made
            // after the flight and prove nothing.
            Assert.True(Profile.isUploading);
            Change();
        }
        Assert.True(StepUntil(() => !Profile.isUploading));
        Assert.Single(Uploads);

        string server = field == "language" ? "AR" : "Hala";
        // A change in flight stays, UR or Mira; one made before the upload gives way to the
        // server's AR or Hala.
        Assert.Equal(during ? (field == "language" ? "UR" : "Mira") : server, Local());
        if (field != "name" || !during) return;

        // The rename's record went with the next upload: the server takes it and hands it back.
        Server.Controls.Fault = Fault.None;
        UploadNow();
        Assert.Equal("Mira", Server.Services.Profiles.With(Player, p => p.PlayerName));
        Assert.Equal("Mira", Profile.PlayerName);
        // Reading the profile again shows that the name was saved and not merely held in memory.
        Profile.reload();
        Assert.Equal("Mira", Profile.PlayerName);
    }

    /// <summary>
    /// Without a complete reply the client cannot know whether the server took the records, so the
    /// sending file has to stay for a resend.
    /// </summary>
    [Theory]
    [InlineData("refused")]
    [InlineData("500")]
    [InlineData("timeout")]
    [InlineData("truncated")]
    public void An_upload_without_a_complete_reply_keeps_every_record_and_sends_it_first_next_time(string failure)
    {
        StartWithRecords("first");
        var page = "UploadGameData.jsp";
        switch (failure)
        {
            case "refused": Server.Controls.SetFault(page, Fault.Refuse); break;
            case "500": Server.Controls.SetFault(page, Fault.ServerError); break;
            case "truncated": Server.Controls.SetFault(page, Fault.TruncatedBody); break;
            case "timeout":
                // The client gives up after 300 ms, long before the server's answer at 5 s. The
                // timeout is a static setting, hence the reset below.
                HttpRequest.DefaultTimeout = TimeSpan.FromMilliseconds(300);
                Server.Controls.SetFault(page, Fault.Delay);
                Server.Controls.Delay = TimeSpan.FromSeconds(5);
                break;
        }
        int gems = Profile.Gems;
        UploadNow();
        Assert.True(Profile.keepWriting);
        Assert.True(File.Exists(Profile.SendingPath(Player)));
        Assert.Equal(gems, Profile.Gems);
        Assert.Contains(LogLines(LogLevel.Error), l => l.StartsWith("Upload actions error : "));

        Profile.Add(Named("second"));
        Server.Controls.ClearFaults();
        Server.Controls.RestorePages();
        HttpRequest.DefaultTimeout = TimeSpan.FromSeconds(30);
        // Counting from here spares the assertions from knowing whether the failed try shows up
        // among the server's requests.
        var before = Uploads.Length;
        UploadNow();
        // The kept journal goes first, alone; the records made since follow in a second request.
        Assert.Equal(before + 2, Uploads.Length);
        Assert.Equal(["first"], Names(Sent(Uploads[before])));
        Assert.Equal(["second"], Names(Sent(Uploads[before + 1])));
        Assert.False(File.Exists(Profile.SendingPath(Player)));
    }

    /// <summary>
    /// Here the reply arrived whole, so the server may well have applied the records. Sending them
    /// again could count them twice, and deleting them could lose them, so they move to the
    /// unconfirmed file.
    /// </summary>
    [Theory]
    [InlineData("unreadable")]
    [InlineData("empty")]
    [InlineData("html")]
    [InlineData("lone surrogate")]
    [InlineData("too large")]
    public void A_complete_reply_that_cannot_be_read_sets_the_journal_aside_and_lets_the_next_one_go(string failure)
    {
        StartWithRecords("first");
        const string page = "UploadGameData.jsp";
        switch (failure)
        {
            case "unreadable": Server.Controls.SetFault(page, Fault.UnreadableBody); break;
            case "empty": Server.Controls.SetPage(page, _ => PageReply.Json("")); break;
            case "html": Server.Controls.SetPage(page, _ => PageReply.Json("<html>busy</html>")); break;
            // The JSON is well formed, but the escape is the first half of a surrogate pair with
            // no second half, so it names no valid character.
            case "lone surrogate": Server.Controls.SetPage(page, _ => PageReply.Json("{\"Profile\":{\"PlayerName\":\"\\ud83d\"}}")); break;
            // The name alone is 5 << 20 = 5,242,880 characters. The JSON is otherwise sound, so
            // only its size can make the reply unreadable.
            case "too large": Server.Controls.SetPage(page, _ => PageReply.Json("{\"Error\":\"\",\"Profile\":{\"PlayerName\":\"" + new string('x', 5 << 20) + "\"}}")); break;
        }
        int gems = Profile.Gems;
        UploadNow();
        Assert.False(File.Exists(Profile.SendingPath(Player)));
        Assert.Equal(["first"], Names(ReadJournal(Profile.UnconfirmedPath(Player))));
        Assert.Single(LogLines(LogLevel.Error), l => l.Contains(Player + ".actions.unconfirmed"));
        Assert.Equal(gems, Profile.Gems);
        Assert.True(Profile.keepWriting);

        Profile.Add(Named("second"));
        Server.Controls.ClearFaults();
        Server.Controls.RestorePages();
        int before = Uploads.Length;
        UploadNow();
        // The slice holds only requests made since the failure: one, carrying "second" without the
        // record set aside.
        Assert.Equal(["second"], Names(Sent(Assert.Single(Uploads[before..]))));
        Assert.Equal(["first"], Names(ReadJournal(Profile.UnconfirmedPath(Player))));
    }

    [Fact]
    public void The_reply_is_logged_cut_short_and_without_the_players_e_mail()
    {
        const string email = "hidden.player@example.org";
        var logFile = Path.Combine(Root, "game.log");
        // Logs to a file as well, so that both the recent entries in memory and the text on disk
        // can be searched for the address.
        Log.OpenFile(logFile);
        try
        {
            StartWithRecords("a");
            ClaimFirst();
            // The snapshot's e-mail is the player's account's.
            Assert.Null(Server.Services.AccountBook.SignUp(Player, email, "Hidden7Player"));
            Assert.Null(Server.Services.AccountBook.Confirm(email, Server.Services.AccountBook.LastCodeFor(email)!));
            // A product name of 200,000 characters pushes the reply into six digits of bytes,
            // which the pattern below expects.
            Server.Services.Profiles.With(Player, p => p.OwnedProducts.Add(new string('x', 200_000)));
            UploadNow();
        }
        finally { Log.CloseFile(); }

        Assert.Equal(email, Profile.EmailId); // merged, so the reply did carry it
        // A reply of 200 kB is a line of its page and size.
        var line = Assert.Single(LogLines(), l => l.StartsWith("UploadActionsReply: "));
        Assert.Matches(@"^UploadActionsReply: UploadGameData\.jsp reply, \d{6} bytes$", line);
        Assert.DoesNotContain(Log.Recent(), e => e.Message.Contains(email));
        Assert.DoesNotContain(email, File.ReadAllText(logFile));
    }

    [Fact]
    public void Deleting_the_local_profile_drops_the_reply_in_flight()
    {
        StartWithRecords("old account");
        ClaimFirst();
        // These values differ from a new profile's, so any part of the reply that slipped through
        // would show in the checks at the end.
        Server.Services.Profiles.With(Player, p => { p.Gems = 500; p.PlayerName = "Old"; p.PlayerEmailId = "old@example.org"; });
        Server.Controls.Fault = Fault.Delay;
        Server.Controls.Delay = TimeSpan.FromMilliseconds(500);
        Profile.Upload();
        Assert.True(StepUntil(() => Uploads.Length == 1));
        Profile.DeleteLocalProfile();
        Assert.Equal(Player, Profile.Id); // made again from the same device id, so the id check alone would pass
        Assert.True(StepUntil(() => !Profile.isUploading));
        Host.Step(40); // past the server's answer

        Assert.Equal(Profile.DEFAULT_GEMS, Profile.Gems);
        Assert.Equal("", Profile.GetString("PlayerName", "", true));
        Assert.Equal("", Profile.EmailId);
        Assert.Contains("Upload reply dropped: the local profile was deleted meanwhile", LogLines());
        Assert.True(Profile.keepWriting);
    }

    // Games on this device, a real game's time apart, each named by its number.
    private static readonly long FirstGame = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    /// <summary>
    /// FirstGame is fixed once for the class, so Date(1) gives the same number at each call and can
    /// serve as the record's identity in journals, requests and server lists.
    /// </summary>
    private static long Date(int game) => FirstGame + game * (long)Kinfold.Server.GameCredits.SoloFloor.TotalMilliseconds;
    private static ProfileAction Game(int game) => new GameEndAction { ClientDate = Date(game), Name = "Solo", won = true };

    /// <summary>
    /// Each case fails the first upload in its own way, then puts everything right, adds a third
    /// game and uploads twice more. The last upload would expose a record sent again after it was
    /// settled.
    /// </summary>
    [Theory]
    [InlineData("connection error")]
    [InlineData("timeout")]
    [InlineData("500")]
    [InlineData("cut-off body")]
    [InlineData("unreadable 200")]
    [InlineData("200 with Error")]
    [InlineData("good reply")]
    public void Every_record_is_applied_by_the_server_once_or_kept_aside_never_lost_never_sent_again(string failure)
    {
        StartGame();
        Profile.Add(Game(1));
        Profile.Add(Game(2));
        const string page = "UploadGameData.jsp";
        switch (failure)
        {
            // The request never reaches the test server, so the first two games arrive there only
            // with the later upload.
            case "connection error": ConfigFile.UseServer(TestDefaults.NowhereServer); break;
            case "timeout":
                HttpRequest.DefaultTimeout = TimeSpan.FromMilliseconds(300);
                Server.Controls.SetFault(page, Fault.Delay);
                Server.Controls.Delay = TimeSpan.FromSeconds(5);
                break;
            case "500": Server.Controls.SetFault(page, Fault.ServerError); break;
            case "cut-off body": Server.Controls.SetFault(page, Fault.TruncatedBody); break;
            case "unreadable 200": Server.Controls.SetFault(page, Fault.UnreadableBody); break;
            case "200 with Error": Server.Controls.SetPage(page, _ => PageReply.Json("{\"Error\":\"Invalid actions\"}")); break;
        }
        UploadNow();

        ConfigFile.UseServer(Server.BaseUrl);
        HttpRequest.DefaultTimeout = TimeSpan.FromSeconds(30);
        Server.Controls.ClearFaults();
        Server.Controls.RestorePages();
        Profile.Add(Game(3));
        UploadNow();
        UploadNow();

        // Applied holds what the server acted on, while received is read back from the raw
        // requests. A resent record may appear twice in the second list but only once in the
        // first.
        var applied = Server.Services.Profiles.Applied(Player).OfType<GameEndAction>().Select(a => a.ClientDate).ToArray();
        var received = Uploads.SelectMany(Sent).OfType<GameEndAction>().Select(a => a.ClientDate).ToArray();
        var keptAside = ReadJournal(Profile.UnconfirmedPath(Player)).Concat(ReadJournal(Profile.RejectedPath(Player)))
            .OfType<GameEndAction>().Select(a => a.ClientDate).ToArray();
        foreach (long date in new[] { Date(1), Date(2), Date(3) })
        {
            int times = applied.Count(d => d == date);
            Assert.True(times == 1 || keptAside.Contains(date), $"record {date} was lost");
            Assert.True(times <= 1, $"record {date} was applied {times} times");
            // A record set aside must have gone out a single time; a second arrival would mean it
            // was both kept and resent.
            if (keptAside.Contains(date)) Assert.Equal(1, received.Count(d => d == date));
        }
        // A player starts with 10 gems and a win adds 5: three applied games make 25, and if only
        // the third is applied the total is 15.
        Assert.Equal(10 + 5 * applied.Length, Server.Services.Profiles.With(Player, p => p.Gems));
        Assert.Equal(Server.Services.Profiles.With(Player, p => p.Gems), Profile.Gems);
        Assert.False(File.Exists(Profile.SendingPath(Player)));
        // In these cases the server got the request but the client got no complete reply, so the
        // records came twice and the server had to recognise the repeat.
        if (failure is "timeout" or "500" or "cut-off body")
            Assert.Equal(2, received.Count(d => d == Date(1))); // the resend came, and counted once
    }

    [Fact]
    public void A_refused_journal_is_set_aside_and_never_sent_again()
    {
        StartWithRecords("refused");
        Server.Controls.SetPage("UploadGameData.jsp", _ => PageReply.Json("{\"Error\":\"Invalid actions\"}"));
        int replies = 0;
        // Counts announcements, because a refusal must not reach the game as an accepted reply
        // would.
        GenericCallBack.OnServerReply = _ => replies++;
        UploadNow();
        Assert.False(File.Exists(Profile.SendingPath(Player)));
        Assert.Equal(["refused"], Names(ReadJournal(Profile.RejectedPath(Player))));
        Assert.Contains(LogLines(LogLevel.Error), l => l.Contains(Player + ".actions.rejected"));
        Assert.Equal(0, replies);
        Assert.True(Profile.keepWriting);

        // A second refusal is kept beside the first; an accepted upload never carries either.
        Profile.Add(Named("again"));
        UploadNow();
        Assert.Equal(["refused", "again"], Names(ReadJournal(Profile.RejectedPath(Player))));
        Server.Controls.RestorePages();
        Profile.Add(Named("later"));
        UploadNow();
        Assert.Equal(["later"], Names(Sent(Uploads.Last())));
        // The callback is static, so it is cleared to keep it from being called by later tests.
        GenericCallBack.OnServerReply = null;
    }

    [Fact]
    public void A_refused_left_over_that_cannot_be_set_aside_is_sent_once_per_upload()
    {
        Directory.CreateDirectory(DataDir);
        WriteRecords(Profile.SendingPath(Player), Named("crashed"));
        // A directory with the rejected file's name makes setting the journal aside fail.
        Directory.CreateDirectory(Profile.RejectedPath(Player));
        StartWithRecords("new");
        Server.Controls.SetPage("UploadGameData.jsp", _ => PageReply.Json("{\"Error\":\"Invalid actions\"}"));
        UploadNow();
        // One request only: "new" has to wait, because the sending file is still occupied, and
        // trying again within the same upload would repeat the same refusal.
        Assert.Single(Uploads);
        Assert.Equal(["crashed"], Names(ReadJournal(Profile.SendingPath(Player))));
        Assert.Contains(LogLines(LogLevel.Error), l => l.StartsWith("Refused journal; the journal could not be set aside"));
        Assert.True(Profile.keepWriting);
    }

    [Fact]
    public void An_accepted_journal_that_cannot_be_deleted_is_emptied_and_never_sent_again()
    {
        Directory.CreateDirectory(DataDir);
        WriteRecords(Profile.SendingPath(Player), Named("crashed"));
        StartWithRecords("new");
        // Replaces the delete step with one that fails. It is put back to File.Delete before the
        // next upload, which then has to cope with the file left behind.
        Profile.DeleteSentFile = _ => throw new IOException("denied");
        UploadNow();
        Profile.DeleteSentFile = File.Delete;
        Profile.Add(Named("later"));
        UploadNow();
        // Each name appears once, though the first upload could delete neither of the files it
        // sent; emptying them was enough to stop a resend.
        Assert.Equal(["crashed", "new", "later"], Names(Server.Services.Profiles.Received(Player)));
    }

    [Fact]
    public void A_journal_left_sending_by_a_crash_goes_out_before_the_current_one()
    {
        Directory.CreateDirectory(DataDir);
        WriteRecords(Profile.SendingPath(Player), Named("crashed"));
        // The game's start adds to an existing journal instead of replacing it, so this record and
        // "new" travel together in the second request.
        WriteRecords(Profile.JournalPath(Player), Named("older journal"));
        StartWithRecords("new");
        UploadNow();
        Assert.Equal(2, Uploads.Length);
        Assert.Equal(["crashed"], Names(Sent(Uploads[0])));
        Assert.Equal(["older journal", "new"], Names(Sent(Uploads[1])));
        Assert.Equal(["crashed", "older journal", "new"], Names(Server.Services.Profiles.Received(Player)));
        Assert.False(File.Exists(Profile.SendingPath(Player)));
    }

    [Fact]
    public void An_empty_file_left_sending_is_dropped_and_the_current_journal_goes_out()
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllBytes(Profile.SendingPath(Player), []);
        StartWithRecords("after the crash");
        UploadNow();
        // A single request shows that the empty leftover was dropped without being sent and did
        // not hold back the current journal.
        Assert.Equal(["after the crash"], Names(Sent(Assert.Single(Uploads))));
        Assert.False(File.Exists(Profile.SendingPath(Player)));
        Assert.False(File.Exists(Profile.JournalPath(Player)));
    }

    [Fact]
    public void A_sign_in_during_the_flight_keeps_the_new_players_journal_and_drops_the_old_reply()
    {
        StartWithRecords("old player");
        ClaimFirst();
        Server.Services.Profiles.With(Player, p => p.Gems = 500);
        Server.Controls.Fault = Fault.Delay;
        Server.Controls.Delay = TimeSpan.FromMilliseconds(500);
        Profile.Upload();
        Assert.True(StepUntil(() => Uploads.Length == 1));
        // Changed only after the first request has arrived, so that the new player's upload is not
        // delayed as well.
        Server.Controls.Fault = Fault.None;
        Assert.True(Profile.SetPath("player-2"));
        Profile.Add(Named("new player"));
        Profile.Upload(); // the sign-in's own upload, refused while one runs
        // No further Upload call follows, so the second request must start by itself once the old
        // player's has ended.
        Assert.True(StepUntil(() => Uploads.Length == 2 && !Profile.isUploading));

        Assert.Equal("player-2", Profile.Id);
        Assert.Equal(Profile.DEFAULT_GEMS, Profile.Gems);
        // Dropping the old reply concerns only the merge: the server did accept the journal, so
        // its sending file still goes and the 500 gems stay out of the new profile.
        Assert.False(File.Exists(Profile.SendingPath(Player)));
        Assert.Equal(["old player"], Names(Server.Services.Profiles.Received(Player)));
        Assert.Equal("player-2", Uploads[1].Field("user"));
        Assert.Equal(["new player"], Names(Server.Services.Profiles.Received("player-2")));
        Assert.Equal(Profile.JournalPath("player-2"), Profile.writingFile);
    }

    [Fact]
    public void An_accepted_reply_is_merged_announced_and_saved()
    {
        StartGame();
        // One win adds 5 gems to the starting 10 and gives one star, hence the pair (15, 1) below.
        Profile.GameEnd("Solo", true);
        ClaimFirst();
        Server.Services.Profiles.With(Player, p => { p.PlayerName = "Hala"; p.OwnedProducts.Add("Fox_02"); p.Language = "AR"; });
        Server.Services.Profiles.Events.Add(new ServerGameEvent { Id = 5, Name = "Spring" });
        Profile.UploadActionsReply? reply = null;
        GenericCallBack.OnServerReply = r => reply = r;
        UploadNow();
        GenericCallBack.OnServerReply = null;

        Assert.NotNull(reply);
        Assert.Equal((15, 1), (Profile.Gems, Profile.Stars));
        Assert.Equal("Hala", Profile.PlayerName);
        Assert.Equal(["Fox_02"], Profile.OwnedProducts);
        Assert.Equal(OrvaStandardExt.Localize.LanguageCode.AR, Profile.CurrentLanguageCode);
        Assert.Equal(5, Assert.Single(Profile.Events!).id);
        // Times are in milliseconds, so the upload must have been stamped within the last minute
        // and not in the future.
        Assert.InRange(Profile.LastUploadTime, ProfileAction.UnixTimeNow - 60_000, ProfileAction.UnixTimeNow);
        Profile.reload();
        Assert.Equal("Hala", Profile.PlayerName);
    }

    [Fact]
    public void A_journal_that_cannot_be_taken_sends_nothing_and_the_writer_runs_on()
    {
        StartWithRecords("kept");
        // A directory in the sending file's place stops the journal from being moved there, so the
        // upload has to end before any request is made.
        Directory.CreateDirectory(Profile.SendingPath(Player));
        UploadNow();
        Assert.Empty(Uploads);
        Assert.True(Profile.keepWriting);
        Assert.Contains(LogLines(LogLevel.Error), l => l.StartsWith("Journal could not be taken for the upload"));
        Assert.Equal(["kept"], Names(ReadJournal(Profile.JournalPath(Player))));

        Directory.Delete(Profile.SendingPath(Player));
        UploadNow();
        Assert.Equal(["kept"], Names(Sent(Assert.Single(Uploads))));
    }

    [Fact]
    public void A_scene_with_the_start_component_uploads_the_journal_when_it_starts()
    {
        SceneManager.Register("Start", _ => new GameObject("Start").AddComponent<ApplicationStart>());
        GameStartup.Install();
        Host.Start("Start");
        // The test never calls Upload; the request can only come from the scene's start component.
        Assert.True(StepUntil(() => Uploads.Length == 1 && !Profile.isUploading));
        Assert.Equal(Player, Uploads[0].Field("user"));
    }

    [Fact]
    public void Sign_out_goes_up_with_the_token_it_ends_and_the_token_is_forgotten_only_once_the_server_has_it()
    {
        StartWithRecords("a");
        // A sign-in's token, once the device's key has claimed its id.
        Assert.True(StepUntil(() => Server.Services.Tokens.KeyCount(Player) == 1));
        var token = Server.Services.Tokens.Mint(Player);
        Profile.KeepSessionToken(Player, token);
        UploadNow();
        Assert.Equal(token, Uploads[^1].Field("token"));
        int before = Uploads.Length;

        // The first try meets a server that is down: the token and the records wait for the next upload.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        int deadPort = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        ConfigFile.UseServer("http://127.0.0.1:" + deadPort + "/");
        Profile.Add(Named("b"));
        Profile.Instance!.SignOut();
        // The flag alone could be clear because the sign-out's upload had not begun; the sending
        // file proves that a try took the journal and failed.
        Assert.True(StepUntil(() => File.Exists(Profile.SendingPath(Player)) && !Profile.isUploading), "sign-out not tried");
        Assert.Equal(before, Uploads.Length);
        Assert.Equal(token, Profile.SessionToken);

        ConfigFile.UseServer(Server.BaseUrl);
        UploadNow();
        var last = Uploads[^1];
        Assert.Equal(token, last.Field("token"));
        var records = Sent(last);
        Assert.Equal(["b"], Names(records));
        // The logout comes last, so the server handles "b" before the token that vouches for the
        // request is ended.
        Assert.IsType<LogoutAction>(records[^1]);

        // The token must be gone from the profile, from the credential store and from the server,
        // which are checked in turn.
        Assert.Null(Profile.SessionToken);
        Assert.Null(CredentialStore.Get(Profile.SessionTokenKey(Player)));
        Assert.False(Server.Services.Tokens.Holds(Player, token));
        // The profile has forgotten the token, so the request is built by hand to show that the
        // server now answers it with 401.
        var form = new WebForm();
        foreach (var (name, value) in new[] { ("bundle", Application.Identifier), ("user", Player), ("version", "1"), ("token", token!) }) form.AddField(name, value);
        using var refused = Run(RequestManager.Post(ConfigFile.SERVER_URL + Profile.UploadPage, form));
        Assert.Equal(401, refused.ResponseCode);
    }
}
