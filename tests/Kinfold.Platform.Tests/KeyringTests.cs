/*
 * Tests SecretServiceKeyring against real daemons, and CredentialStore's fallback to a file when
 * the keyring refuses. StartBus has to run first: it starts a bus whose socket lies in the test's
 * own folder, then a keyring daemon on it, unlocked or not. The tests connect by passing that
 * address explicitly. Where the daemons are not installed StartBus returns false and the test ends
 * early as passed, so a green run alone does not show that the keyring was exercised.
 */
using System.Diagnostics;
using Kinfold.Engine;

namespace Kinfold.Platform.Tests;

/// <summary>
/// The keyring over a private session bus with GNOME Keyring on it (both installed by .ci/run).
/// Every process started here is ended here, by its own handle.
/// </summary>
public class KeyringTests : PlatformTest
{
    private readonly List<Process> started = new();

    /// <summary>
    /// Data, runtime folder and bus address all point into the test's folder, which keeps the
    /// daemons away from the user's own session and keyring. Without DISPLAY there is no X display
    /// for a prompt to appear on.
    /// </summary>
    private Process Start(string program, string? stdin, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(Dir, "data");
        psi.Environment["XDG_RUNTIME_DIR"] = Dir;
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = BusAddress;
        psi.Environment.Remove("DISPLAY");
        var p = Process.Start(psi)!;
        started.Add(p);
        p.StandardInput.Write(stdin ?? "");
        // Closing the input marks its end; the keyring daemon started with --unlock reads its
        // password from there.
        p.StandardInput.Close();
        return p;
    }

    private string BusAddress => "unix:path=" + Path.Combine(Dir, "bus");

    private bool StartBus(bool unlocked)
    {
        if (!File.Exists("/usr/bin/dbus-daemon") || !File.Exists("/usr/bin/gnome-keyring-daemon")) return false;
        Directory.CreateDirectory(Path.Combine(Dir, "data"));
        Start("/usr/bin/dbus-daemon", null, "--session", "--nofork", "--nopidfile", "--address=" + BusAddress);
        // Waits for the bus socket to appear, up to 100 times 20 ms, or about two seconds, because
        // the keyring daemon needs a bus to connect to.
        for (int i = 0; i < 100 && !File.Exists(Path.Combine(Dir, "bus")); i++) Thread.Sleep(20);
        if (unlocked) Start("/usr/bin/gnome-keyring-daemon", "test-password", "--foreground", "--unlock", "--components=secrets");
        else Start("/usr/bin/gnome-keyring-daemon", null, "--foreground", "--components=secrets");
        Thread.Sleep(500);
        return true;
    }

    public override void Dispose()
    {
        // Last started goes first, so the keyring daemon ends before the bus it is connected to.
        foreach (var p in Enumerable.Reverse(started))
        {
            try { if (!p.HasExited) { p.Kill(); p.WaitForExit(2000); } }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        base.Dispose();
    }

    [Fact]
    public void Values_round_trip_through_an_unlocked_keyring()
    {
        if (!StartBus(unlocked: true)) return; // no keyring daemon on this machine: .ci/run installs one
        using var keyring = SecretServiceKeyring.TryCreate(BusAddress);
        Assert.NotNull(keyring);
        Assert.Null(keyring.Lookup("PlayerPassword"));
        // The value has a non-ASCII letter, a space and a line break, which must pass the bus
        // unharmed.
        Assert.True(keyring.Store("PlayerPassword", "pä ss\nword"));
        Assert.True(keyring.Store("PlayerPassword", "second")); // replaces, no duplicate
        Assert.Equal("second", keyring.Lookup("PlayerPassword"));
        Assert.Null(keyring.Lookup("PlayerEmail"));
        keyring.Clear("PlayerPassword");
        Assert.Null(keyring.Lookup("PlayerPassword"));
        Assert.DoesNotContain(Log.Recent(), e => e.Message.Contains("second") || e.Message.Contains("pä ss"));
    }

    [Fact]
    public void A_locked_keyring_refuses_without_a_prompt_and_the_file_serves()
    {
        if (!StartBus(unlocked: false)) return;
        var keyring = SecretServiceKeyring.TryCreate(BusAddress);
        Assert.NotNull(keyring);
        // A locked keyring must answer false at once; nobody is there to answer a prompt.
        Assert.False(keyring.Store("PlayerPassword", "locked-out"));
        var file = Path.Combine(Dir, "cred", "store");
        CredentialStore.UseFile(file);
        CredentialStore.UseKeyring(keyring);
        try
        {
            CredentialStore.Set("PlayerPassword", "locked-out");
            Assert.Equal("locked-out", CredentialStore.Get("PlayerPassword"));
            // Finding the key's name in the file shows that the value was served from there, and
            // the refusal also turns UsesKeyring off.
            Assert.Contains("PlayerPassword", File.ReadAllText(file));
            Assert.False(CredentialStore.UsesKeyring);
        }
        finally { CredentialStore.UseFile(null); }
    }

    [Fact]
    public void No_bus_means_no_keyring()
    {
        Assert.Null(SecretServiceKeyring.TryCreate("unix:path=" + Path.Combine(Dir, "nothing-here")));
        Assert.Null(SecretServiceKeyring.TryCreate(""));
    }
}
