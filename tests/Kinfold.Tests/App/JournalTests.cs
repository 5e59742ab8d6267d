/*
 * Tests the journal of profile actions, from queue to file and back. Profile.Add puts a record in
 * Profile.Actions, and Profile.Flush, called by a test or by the thread that DoWriting starts,
 * serialises the queued records and appends them to a file. ReadJournal parses that file again for
 * comparison. Tests swap the Profile.AppendRecord and Profile.SyncJournal delegates to make the
 * disk fail or to observe syncs, and lock Profile.Actions when they inspect the queue. The rules
 * held throughout are that the file ends on a whole record and that a failed write keeps its
 * record queued in order.
 */
using System.Text;
using Kinfold.Engine;

namespace Kinfold.Tests.App;

public class JournalTests : AppTest
{
    /// <summary>
    /// Fixed because its eight little-endian bytes appear in each Golden row; another value would
    /// mean rewriting all of them.
    /// </summary>
    private const long Date = 1700000000123;

    /// <summary>
    /// Fills the fields the three device records share and returns the same instance, so the V1 and
    /// V2 samples can cast it back and add their own fields. The null identifier is deliberate: it
    /// is written as a single 00 length byte.
    /// </summary>
    private static DeviceInfoAction Device(DeviceInfoAction d)
    {
        d.advertisingTrackingEnabled = false;
        d.advertisingIdentifier = null;
        d.deviceUniqueIdentifier = "d41d8cd98f00b204e9800998ecf8427e";
        d.bundleIdentifier = "com.kinfold.game";
        d.operatingSystem = "Linux";
        d.deviceModel = "PC";
        d.appVersion = "1.0";
        return d;
    }

    /// <summary>
    /// Holds factories rather than instances because the byte test sets ClientDate on the record it
    /// gets, and a shared one would carry that into other cases. The keys must match both the
    /// Golden names and the keys of ProfileAction.Factories.
    /// </summary>
    private static readonly Dictionary<string, Func<ProfileAction>> Samples = new()
    {
        ["ApplicationStartAction"] = () => new ApplicationStartAction { Platform = "LinuxDesktop", Device = "pc-1" },
        ["ApplicationQuitAction"] = () => new ApplicationQuitAction(),
        ["LoginAction"] = () => new LoginAction(),
        ["LogoutAction"] = () => new LogoutAction(),
        ["GameStartAction"] = () => new GameStartAction { Name = "Multiplayer" },
        ["GameEndAction"] = () => new GameEndAction { Name = "Multiplayer", won = true },
        ["BuyProductAction"] = () => new BuyProductAction { id = "avatar_3" },
        ["PurchaseAction"] = () => new PurchaseAction { ProductId = "gems_100", UserId = "u1", Reciept = null },
        ["SettingsAction"] = () => new SettingsAction { language = "AR", backgroundMusic = true, sfxMusic = false, pushNotification = true },
        ["DeviceInfoAction"] = () => Device(new DeviceInfoAction()),
        ["DeviceInfoActionV1"] = () => { var d = (DeviceInfoActionV1)Device(new DeviceInfoActionV1()); d.platform = "LinuxDesktop"; return d; },
        ["DeviceInfoActionV2"] = () => { var d = (DeviceInfoActionV2)Device(new DeviceInfoActionV2()); d.platform = "LinuxDesktop"; d.pushToken = "tok"; return d; },
        ["SetAvatarAction"] = () => new SetAvatarAction { NewAvatar = "fox" },
        ["SetImageAction"] = () => new SetImageAction { NewImage = [1, 2, 3] },
        ["SetNameAction"] = () => new SetNameAction { NewName = "Ünal" },
        ["SetRelationShipAction"] = () => new SetRelationShipAction { NewRelation = "Mother" },
        ["ShareAction"] = () => new ShareAction { guid = "g-1" },
        ["ClaimAchievementAction"] = () => new ClaimAchievementAction { id = "ach1", reward = 25 },
        ["ReportAchievmentProgressAction"] = () => new ReportAchievmentProgressAction { Id = "ach2", Progress = 0.5f },
        ["ClaimDailyRewardAction"] = () => new ClaimDailyRewardAction { day = 739000 },
        ["JoinEventAction"] = () => new JoinEventAction { eventId = 7 },
        ["LeaveEventAction"] = () => new LeaveEventAction { eventId = -1 },
    };

    // Type name, ClientDate 1700000000123 (7B 68 E5 CF 8B 01 00 00), then the record's own fields.
    public static TheoryData<string, string> Golden => new()
    {
        { "ApplicationStartAction", "16 41 70 70 6C 69 63 61 74 69 6F 6E 53 74 61 72 74 41 63 74 69 6F 6E 7B 68 E5 CF 8B 01 00 00 0C 4C 69 6E 75 78 44 65 73 6B 74 6F 70 04 70 63 2D 31" },
        { "ApplicationQuitAction", "15 41 70 70 6C 69 63 61 74 69 6F 6E 51 75 69 74 41 63 74 69 6F 6E 7B 68 E5 CF 8B 01 00 00" },
        { "LoginAction", "0B 4C 6F 67 69 6E 41 63 74 69 6F 6E 7B 68 E5 CF 8B 01 00 00" },
        { "LogoutAction", "0C 4C 6F 67 6F 75 74 41 63 74 69 6F 6E 7B 68 E5 CF 8B 01 00 00" },
        { "GameStartAction", "0F 47 61 6D 65 53 74 61 72 74 41 63 74 69 6F 6E 7B 68 E5 CF 8B 01 00 00 0B 4D 75 6C 74 69 70 6C 61 79 65 72" },
        { "GameEndAction", "0D 47 61 6D 65 45 6E 64 41 63 74 69 6F 6E 7B 68 E5 CF 8B 01 00 00 0B 4D 75 6C 74 69 70 6C 61 79 65 72 01" },
        { "BuyProductAction", "10 42 75 79 50 72 6F 64 75 63 74 41 63 74 69 6F 6E 7B 68 E5 CF 8B 01 00 00 08 61 76 61 74 61 72 5F 33" },
        { "PurchaseAction", "0E 50 75 72 63 68 61 73 65 41 63 74 69 6F 6E 7B 68 E5 CF 8B 01 00 00 08 67 65 6D 73 5F 31 30 30 02 75 31 00" },
        { "SettingsAction", "0E 53 65 74 74 69 6E 67 73 41 63 74 69 6F 6E 7B 68 E5 CF 8B 01 00 00 02 41 52 01 00 01" },
        { "DeviceInfoAction", "10 44 65 76 69 63 65 49 6E 66 6F 41 63 74 69 6F 6E 7B 68 E5 CF 8B 01 00 00 00 00 20 64 34 31 64 38 63 64 39 38 66 30 30 62 32 30 34 65 39 38 30 30 39 39 38 65 63 66 38 34 32 37 65 10 63 6F 6D 2E 6B 69 6E 66 6F 6C 64 2E 67 61 6D 65 05 4C 69 6E 75 78 02 50 43 03 31 2E 30" },
        { "DeviceInfoActionV1", "12 44 65 76 69 63 65 49 6E 66 6F 41 63 74 69 6F 6E 56 31 7B 68 E5 CF 8B 01 00 00 00 00 20 64 34 31 64 38 63 64 39 38 66 30 30 62 32 30 34 65 39 38 30 30 39 39 38 65 63 66 38 34 32 37 65 10 63 6F 6D 2E 6B 69 6E 66 6F 6C 64 2E 67 61 6D 65 05 4C 69 6E 75 78 02 50 43 03 31 2E 30 0C 4C 69 6E 75 78 44 65 73 6B 74 6F 70" },
        { "DeviceInfoActionV2", "12 44 65 76 69 63 65 49 6E 66 6F 41 63 74 69 6F 6E 56 32 7B 68 E5 CF 8B 01 00 00 00 00 20 64 34 31 64 38 63 64 39 38 66 30 30 62 32 30 34 65 39 38 30 30 39 39 38 65 63 66 38 34 32 37 65 10 63 6F 6D 2E 6B 69 6E 66 6F 6C 64 2E 67 61 6D 65 05 4C 69 6E 75 78 02 50 43 03 31 2E 30 0C 4C 69 6E 75 78 44 65 73 6B 74 6F 70 03 74 6F 6B" },
        { "SetAvatarAction", "0F 53 65 74 41 76 61 74 61 72 41 63 74 69 6F 6E 7B 68 E5 CF 8B 01 00 00 03 66 6F 78" },
        { "SetImageAction", "0E 53 65 74 49 6D 61 67 65 41 63 74 69 6F 6E 7B 68 E5 CF 8B 01 00 00 03 00 00 00 01 02 03" },
        { "SetNameAction", "0D 53 65 74 4E 61 6D 65 41 63 74 69 6F 6E 7B 68 E5 CF 8B 01 00 00 05 C3 9C 6E 61 6C" },
        { "SetRelationShipAction", "15 53 65 74 52 65 6C 61 74 69 6F 6E 53 68 69 70 41 63 74 69 6F 6E 7B 68 E5 CF 8B 01 00 00 06 4D 6F 74 68 65 72" },
        { "ShareAction", "0B 53 68 61 72 65 41 63 74 69 6F 6E 7B 68 E5 CF 8B 01 00 00 03 67 2D 31" },
        { "ClaimAchievementAction", "16 43 6C 61 69 6D 41 63 68 69 65 76 65 6D 65 6E 74 41 63 74 69 6F 6E 7B 68 E5 CF 8B 01 00 00 04 61 63 68 31 19 00 00 00" },
        { "ReportAchievmentProgressAction", "1E 52 65 70 6F 72 74 41 63 68 69 65 76 6D 65 6E 74 50 72 6F 67 72 65 73 73 41 63 74 69 6F 6E 7B 68 E5 CF 8B 01 00 00 04 61 63 68 32 00 00 00 3F" },
        { "ClaimDailyRewardAction", "16 43 6C 61 69 6D 44 61 69 6C 79 52 65 77 61 72 64 41 63 74 69 6F 6E 7B 68 E5 CF 8B 01 00 00 B8 46 0B 00" },
        { "JoinEventAction", "0F 4A 6F 69 6E 45 76 65 6E 74 41 63 74 69 6F 6E 7B 68 E5 CF 8B 01 00 00 07 00 00 00" },
        { "LeaveEventAction", "10 4C 65 61 76 65 45 76 65 6E 74 41 63 74 69 6F 6E 7B 68 E5 CF 8B 01 00 00 FF FF FF FF" },
    };

    /// <summary>
    /// A record is a length-prefixed type name, the 8-byte date, then its fields. LoginAction has
    /// no fields, so it takes 1 + 11 + 8 = 20 bytes. String lengths count UTF-8 bytes, not
    /// characters: "Ünal" is prefixed with 05 because Ü takes two. Numbers are little-endian, so a
    /// reward of 25 is 19 00 00 00.
    /// </summary>
    [Theory]
    [MemberData(nameof(Golden))]
    public void Each_record_has_its_exact_bytes_and_reads_back(string name, string hex)
    {
        var record = Samples[name]();
        record.ClientDate = Date;
        Profile.Add(record);
        // Flush writes on the calling thread, so the file can be read as soon as it returns.
        Profile.Flush(JournalFilePath);

        var bytes = File.ReadAllBytes(JournalFilePath);
        Assert.True(Hex(hex).AsSpan().SequenceEqual(bytes), name + ": " + Convert.ToHexString(bytes));

        var back = Assert.Single(ReadJournal(JournalFilePath));
        Assert.Equal(record.GetType(), back.GetType());
        Assert.Equal(Date, back.ClientDate);
        // The format has no null: a null string returns as "" and a null byte array as an empty
        // one, so the expected value is adjusted. PurchaseAction.Reciept takes this path.
        foreach (var f in record.GetType().GetFields())
            Assert.Equal(f.GetValue(record) ?? (f.FieldType == typeof(string) ? "" : f.FieldType == typeof(byte[]) ? Array.Empty<byte>() : null), f.GetValue(back));
        Assert.StartsWith(name + " ClientDate : 1700000000123", record.ToString());
    }

    [Fact]
    public void A_flush_syncs_the_journal_once_after_its_last_record_and_not_when_it_wrote_nothing()
    {
        Directory.CreateDirectory(DataDir);
        var synced = new List<long>();
        // The replacement still syncs to disk, but also notes the file length at that moment. One
        // entry equal to the final length proves a single sync with nothing appended after it.
        Profile.SyncJournal = f => { f.Flush(true); synced.Add(f.Length); };
        var path = Path.Combine(DataDir, "p.actions");
        for (int n = 0; n < 5; n++) Profile.Add(new SetNameAction { ClientDate = n, NewName = "n" + n });
        Profile.Flush(path);
        Assert.Equal([new FileInfo(path).Length], synced);
        // The queue is empty now, so this pass must not call SyncJournal again.
        Profile.Flush(path);
        Assert.Single(synced);
    }

    /// <summary>
    /// Both sides are sorted because a dictionary promises no order. A type added to Factories
    /// fails here until Samples has it; its Golden row has to be added separately.
    /// </summary>
    [Fact]
    public void The_sample_table_covers_every_record_type()
        => Assert.Equal(ProfileAction.Factories.Keys.Order(), Samples.Keys.Order());

    [Fact]
    public void A_picture_record_without_a_picture_writes_only_the_length_zero()
    {
        Profile.Add(new SetImageAction { ClientDate = 0, NewImage = null });
        Profile.Flush(JournalFilePath);
        var bytes = File.ReadAllBytes(JournalFilePath);
        Assert.Equal(new byte[4], bytes[^4..]);
        // ClientDate is 0, so the file would end in four zero bytes even without a length field.
        // The total of 1 + 14 + 8 + 4 = 27 is what proves the length was written and nothing
        // followed it.
        Assert.Equal(1 + "SetImageAction".Length + 8 + 4, bytes.Length);
        Assert.Empty(((SetImageAction)ReadJournal(JournalFilePath)[0]).NewImage!);
    }

    [Fact]
    public void A_flush_of_an_empty_queue_creates_no_file()
    {
        // With nothing queued, a null or empty path must return quietly as well.
        Profile.Flush(JournalFilePath);
        Profile.Flush(null);
        Profile.Flush("");
        Assert.False(File.Exists(JournalFilePath));
    }

    [Fact]
    public void Two_producers_and_two_flushing_threads_write_every_record_once_in_order()
    {
        const int PerProducer = 3000;
        // Starts the writer thread, the second flusher beside the main thread's loop below.
        Profile.DoWriting(Profile.Id);
        using var done = new CountdownEvent(2);
        void Produce(string who)
        {
            for (int i = 0; i < PerProducer; i++) Profile.Add(new BuyProductAction { ClientDate = i, id = who + ":" + i });
            done.Signal();
        }
        new Thread(() => Produce("a")).Start();
        new Thread(() => Produce("b")).Start();
        while (!done.IsSet) Profile.Flush(Profile.writingFile); // the main thread flushes too, as pause and quit do
        // Stopping first leaves one flusher. Records added just before the last Signal may still
        // be queued when the loop ends, and the final flush collects them.
        Profile.StopWriting();
        Profile.Flush(Profile.writingFile);

        var records = ReadJournal(JournalFilePath).Cast<BuyProductAction>().Select(r => r.id!).ToList();
        // The total of 6000 catches lost and doubled records. Order is checked per producer, since
        // the two may interleave in any way.
        Assert.Equal(2 * PerProducer, records.Count);
        foreach (var who in new[] { "a", "b" })
            Assert.Equal(Enumerable.Range(0, PerProducer).Select(i => who + ":" + i), records.Where(r => r.StartsWith(who + ":")));
    }

    /// <summary>
    /// Throws after the base has already written its part, so a partly serialised record exists
    /// that must not reach the file.
    /// </summary>
    private sealed class BrokenAction : ProfileAction
    {
        public override void Write(BinaryWriter w)
        {
            base.Write(w);
            throw new InvalidOperationException("cannot serialise");
        }
    }

    /// <summary>
    /// A record that cannot be serialised would fail again on each retry and hold up those behind
    /// it, so it is dropped with an error. This differs from a disk failure, where the record stays
    /// queued.
    /// </summary>
    [Fact]
    public void A_record_that_fails_to_serialise_is_dropped_and_the_rest_is_written()
    {
        Profile.Add(new LoginAction { ClientDate = 1 });
        Profile.Add(new BrokenAction { ClientDate = 2 });
        Profile.Add(new LogoutAction { ClientDate = 3 });
        Profile.Flush(JournalFilePath);

        Assert.Equal([typeof(LoginAction), typeof(LogoutAction)], ReadJournal(JournalFilePath).Select(r => r.GetType()));
        Assert.Contains(LogLines(LogLevel.Error), l => l.StartsWith("Dropped a journal record") && l.Contains("BrokenAction"));
        lock (Profile.Actions) Assert.Empty(Profile.Actions);
    }

    [Fact]
    public void A_write_that_fails_part_way_is_cut_back_and_the_record_stays_queued()
    {
        Profile.Add(new LoginAction { ClientDate = 1 });
        Profile.Flush(JournalFilePath);
        long whole = new FileInfo(JournalFilePath).Length;

        // Half the record lands before the exception, so the flush has to shorten the file to its
        // last whole record.
        Profile.AppendRecord = (file, bytes) =>
        {
            file.Write(bytes.Span[..(bytes.Length / 2)]);
            throw new IOException("disk full");
        };
        Profile.Add(new SetNameAction { ClientDate = 2, NewName = "Sara" });
        Profile.Add(new LogoutAction { ClientDate = 3 });
        Profile.Flush(JournalFilePath);
        // The second failing pass checks two things: the file is cut back again, and the repeated
        // failure adds no second error line.
        Profile.Flush(JournalFilePath);

        Assert.Equal(whole, new FileInfo(JournalFilePath).Length);
        lock (Profile.Actions) Assert.Equal(2, Profile.Actions.Count);
        Assert.Single(LogLines(LogLevel.Error), l => l.StartsWith("Journal flush failed"));

        Profile.AppendRecord = static (file, bytes) => file.Write(bytes.Span);
        Profile.Flush(JournalFilePath);
        // The retry writes the kept records once and in order; the half-written attempt leaves no
        // trace between 1 and 2.
        Assert.Equal([1L, 2L, 3L], ReadJournal(JournalFilePath).Select(r => r.ClientDate));
    }

    [Fact]
    public void An_add_never_waits_for_a_flush_at_the_disk_and_queues_behind_the_records_it_could_not_write()
    {
        Profile.Add(new LoginAction { ClientDate = 0 });
        Profile.Flush(JournalFilePath);
        // The two events fix the timing: atDisk tells the test that the flush is inside its write,
        // and release holds it there until Add has been tried.
        using var atDisk = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int writes = 0;
        Profile.AppendRecord = (file, bytes) =>
        {
            if (++writes == 1) { file.Write(bytes.Span); return; }
            // The second record of the pass: half of it lands, then the disk fails.
            file.Write(bytes.Span[..(bytes.Length / 2)]);
            atDisk.Set();
            release.Wait();
            throw new IOException("disk full");
        };
        for (long n = 1; n <= 3; n++) Profile.Add(new SetNameAction { ClientDate = n, NewName = "n" + n });
        var flush = new Thread(() => Profile.Flush(JournalFilePath));
        flush.Start();
        // The time limit turns a flush that never reaches the disk into a failed test instead of a
        // hang.
        Assert.True(atDisk.Wait(10_000));

        // The flush holds the disk; the game thread's records still go straight into the queue.
        var add = new Thread(() => Profile.Add(new LogoutAction { ClientDate = 4 }));
        add.Start();
        // The result is kept and asserted after release.Set(), because failing here would leave
        // the flush thread blocked in release.Wait().
        bool added = add.Join(10_000);
        release.Set();
        flush.Join();
        Assert.True(added, "Add waited for the disk");

        Assert.Equal([0L, 1L], ReadJournal(JournalFilePath).Select(r => r.ClientDate)); // record 2 cut back whole
        // Records 2 and 3 were held by the failed pass when 4 was added. They must go back in
        // front of it, or the journal would lose its order.
        lock (Profile.Actions) Assert.Equal([2L, 3L, 4L], Profile.Actions.Select(r => r.ClientDate));
        Profile.AppendRecord = static (file, bytes) => file.Write(bytes.Span);
        Profile.Flush(JournalFilePath);
        Assert.Equal([0L, 1L, 2L, 3L, 4L], ReadJournal(JournalFilePath).Select(r => r.ClientDate));
    }

    /// <summary>
    /// Records are serialised in runs of 256, so the cases fail at the very first write, on both
    /// sides of the first boundary, and inside the third run (513 to 768).
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(256)] // the last of the first run of serialised records
    [InlineData(257)] // the first of the second
    [InlineData(700)]
    public void A_write_failing_deep_in_a_long_pass_keeps_what_came_before_synced_and_the_rest_queued(int failAt)
    {
        const int Records = 800;
        var synced = new List<long>();
        Profile.SyncJournal = f => { f.Flush(true); synced.Add(f.Length); };
        int writes = 0;
        Profile.AppendRecord = (file, bytes) =>
        {
            // One stray byte is enough to leave a torn tail that must be cut.
            if (++writes == failAt) { file.Write(bytes.Span[..1]); throw new IOException("disk full"); }
            file.Write(bytes.Span);
        };
        // Names run from 0 to 299 characters, so records differ in size and those above 127 need a
        // two-byte length prefix.
        for (int n = 0; n < Records; n++) Profile.Add(new SetNameAction { ClientDate = n, NewName = new string('x', n % 300) });
        Profile.Flush(JournalFilePath);

        Assert.Equal(Enumerable.Range(0, failAt - 1).Select(n => (long)n), ReadJournal(JournalFilePath).Select(r => r.ClientDate));
        // With failAt 257, records 0 to 255 are in the file, synced once at the length left after
        // the cut, and 800 - 257 + 1 = 544 stay queued. With failAt 1 nothing was written, so no
        // sync is expected.
        Assert.Equal(failAt == 1 ? [] : [new FileInfo(JournalFilePath).Length], synced);
        // The "Save Action" line is logged for records that reached the file, not for those put
        // back.
        Assert.Equal(failAt - 1, LogLines().Count(l => l.StartsWith("Save Action: SetNameAction")));
        lock (Profile.Actions) Assert.Equal(Records - failAt + 1, Profile.Actions.Count);
    }

    [Fact]
    public void Records_cleared_while_a_failing_flush_holds_them_stay_dropped()
    {
        Profile.AppendRecord = (_, _) =>
        {
            // Clears the queue while the flush is in the middle of writing its record. The failure
            // that follows must not put that record back, or deleted data would return.
            lock (Profile.Actions) Profile.Actions.Clear(); // as deleting the local profile does
            throw new IOException("disk full");
        };
        Profile.Add(new LoginAction { ClientDate = 1 });
        Profile.Flush(JournalFilePath);
        lock (Profile.Actions) Assert.Empty(Profile.Actions);
    }

    [Fact]
    public void A_journal_that_cannot_be_opened_keeps_every_record_queued()
    {
        // Opening a directory as a file fails before any record is written, so this covers the
        // open step rather than the append.
        Directory.CreateDirectory(JournalFilePath); // a folder where the file should be
        Profile.Add(new LoginAction());
        Profile.Flush(JournalFilePath);
        lock (Profile.Actions) Assert.Single(Profile.Actions);
        Assert.Contains(LogLines(LogLevel.Error), l => l.StartsWith("Journal flush failed"));
    }

    [Fact]
    public void A_torn_tail_left_by_a_killed_process_is_cut_at_start_up()
    {
        Profile.Add(new LoginAction { ClientDate = 1 });
        Profile.Add(new SetNameAction { ClientDate = 2, NewName = "Sara" });
        Profile.Flush(JournalFilePath);
        var bytes = File.ReadAllBytes(JournalFilePath);
        int first = 1 + "LoginAction".Length + 8;
        // The second record is 1 + 13 + 8 + 1 + 4 = 27 bytes. Losing three leaves its name prefix
        // promising four bytes with one present, so 24 bytes have to go, back to length 20.
        File.WriteAllBytes(JournalFilePath, bytes[..(bytes.Length - 3)]);

        // DoWriting does the repair. The queue is empty and the writer is stopped before the
        // length is measured, so nothing else changes the file.
        Profile.DoWriting(Profile.Id);
        Profile.StopWriting();
        Assert.Equal(first, new FileInfo(JournalFilePath).Length);
        Assert.Contains(LogLines(LogLevel.Error), l => l.Contains("ended inside a record") && l.Contains("cut " + (bytes.Length - 3 - first) + " bytes"));

        // Without the cut, a reader would take the first bytes of this new record as the missing
        // end of "Sara" and lose its place.
        Profile.Add(new LogoutAction { ClientDate = 3 });
        Profile.Flush(JournalFilePath);
        Assert.Equal([1L, 3L], ReadJournal(JournalFilePath).Select(r => r.ClientDate));
    }

    [Fact]
    public void Garbage_after_the_last_record_is_cut_too()
    {
        Profile.Add(new LoginAction { ClientDate = 1 });
        Profile.Flush(JournalFilePath);
        long whole = new FileInfo(JournalFilePath).Length;
        // The length byte 5 makes a reader take "NoSuc" as the type name, which has no factory.
        // The tail is thus refused for an unknown type, not for being too short.
        File.AppendAllBytes(JournalFilePath, Encoding.UTF8.GetBytes("\u0005NoSuchRecord"));
        Profile.CutTornTail(JournalFilePath);
        Assert.Equal(whole, new FileInfo(JournalFilePath).Length);
    }

    [Fact]
    public void The_writer_is_a_background_thread_that_stop_waits_for()
    {
        Profile.DoWriting(Profile.Id);
        // Keeps a reference now, since StopWriting sets Profile.writingThread to null and the
        // thread's state is checked afterwards.
        var thread = Profile.writingThread!;
        Assert.True(thread.IsBackground);
        Profile.Add(new LoginAction());
        // No Flush is called here, so the file can come only from the writer thread itself.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(JournalFilePath), 2000));

        Profile.StopWriting();
        Assert.False(thread.IsAlive);
        Assert.Null(Profile.writingThread);
        Assert.Contains("ThreadTasks starts", LogLines());
        Assert.Contains("ThreadTasks ends", LogLines());
    }

    [Fact]
    public void Starting_twice_keeps_the_first_file_and_only_a_stop_switches()
    {
        Profile.DoWriting("one");
        var thread = Profile.writingThread;
        // Ignored while a writer runs: both the thread and the file stay those of "one". To change
        // the journal, call StopWriting and then DoWriting.
        Profile.DoWriting("two");
        Assert.Same(thread, Profile.writingThread);
        Assert.Equal(Profile.JournalPath("one"), Profile.writingFile);

        Profile.StopWriting();
        // A second stop with no writer running must do nothing.
        Profile.StopWriting();
        Assert.False(Profile.keepWriting);
        Profile.DoWriting("two");
        Assert.Equal(Profile.JournalPath("two"), Profile.writingFile);
        Assert.NotSame(thread, Profile.writingThread);
    }

    [Fact]
    public void Readers_refuse_lengths_and_counts_beyond_the_data()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, true))
        {
            // Claims 2147483647 items with one byte behind it. .NET cannot allocate a byte array
            // that long, so the expected EndOfStreamException has to come before an array is sized
            // by the count.
            w.Write(int.MaxValue);
            w.Write((byte)1);
        }
        foreach (var read in new Func<BinaryReader, object>[] { r => r.ReadBytes(), r => r.ReadArrayString(), r => r.ReadText() })
        {
            // Each reader consumes the stream, so it is rewound for the next. The reader is opened
            // with leaveOpen set, as disposing it would otherwise close the stream.
            ms.Position = 0;
            using var r = new BinaryReader(ms, Encoding.UTF8, true);
            Assert.Throws<EndOfStreamException>(() => read(r));
        }
    }

    [Fact]
    public void Stream_helpers_write_null_as_empty()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, true))
        {
            w.WriteString(null);
            w.WriteBytes([]);
            // The cast picks the string array overload; a null array is written as a count of 0,
            // the same as an empty one.
            w.Write((string[]?)null);
            w.Write(["x", null]);
            w.Write(new Color(0.25f, 0.5f, 0.75f, 1f));
            w.Write(new Vector2(1, 2));
        }
        // In write order: 1 length byte, a 4-byte zero length, a 4-byte zero count, then 4 + 2 + 1
        // for the count, "x" and the null element, four floats and two floats, 40 bytes in all.
        Assert.Equal(1 + 4 + 4 + 4 + 2 + 1 + 16 + 8, ms.Length);
        ms.Position = 0;
        using var r = new BinaryReader(ms);
        // The data carries no type marks, so the reads must follow the order of the writes
        // exactly.
        Assert.Equal("", r.ReadString());
        Assert.Empty(r.ReadBytes());
        Assert.Empty(r.ReadArrayString());
        Assert.Equal(["x", ""], r.ReadArrayString());
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1f), r.ReadColor());
        Assert.Equal(new Vector2(1, 2), r.ReadVector2());
    }
}
