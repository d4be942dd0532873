/*
 * Runs the real content server as a child process and drives the client's profile code against it
 * over loopback HTTP. The lazy build supplies the server's dll path; the constructor then picks a
 * port, starts the process, waits until its output reports that it is listening, and creates the
 * harness with the matching address. The test goes through registration, mail confirmation, token
 * pickup, upload and download in that order, because the later steps need the token and the
 * profile key won by the earlier ones. Teardown runs the other way: harness, process, data folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Kelvaro.Tests.Startup;
using Kelvaro.Accounts;
using Kelvaro.Online;
using Kelvaro.Profiles;
using Kelvaro.Shell;

namespace Kelvaro.Tests.Profiles;

/// <summary>
/// The companion content server in its own process on 127.0.0.1: a member registers, the
/// profile and a completed level go up, and a fresh store fetches them back.
/// </summary>
public sealed partial class ContentServerEndToEndTests : IDisposable
{
    /// <summary>
    /// Passed to the server as its data folder; the test also reads the confirmation mail from the
    /// outbox below it.
    /// </summary>
    private readonly string _serverData = Directory.CreateTempSubdirectory("kelvaro-server").FullName;
    private readonly Process _server;
    private readonly string _baseUrl;
    private readonly ProfilesHarness _h;

    /// <summary>
    /// The content server built in this test run's configuration: the build is incremental, so
    /// it costs little after a whole-solution build and makes this project pass on its own.
    /// </summary>
    private static readonly Lazy<string> ServerDll = new(() =>
    {
        // The output folder's parent names the configuration: bin/Debug/net10.0 gives Debug.
        // Another layout falls back to Release.
        var config = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent?.Name ?? "Release";
        if (config is not ("Debug" or "Release")) config = "Release";
        var project = Path.Combine(StartupHarness.RepoRoot, "src", "Kelvaro.ContentServer");
        var build = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "build", project, "-c", config, "-nologo", "-v", "quiet" }) build.ArgumentList.Add(a);
        using (var p = Process.Start(build)!)
        {
            // Standard error is read in the background while standard output is drained here.
            // Reading them one after the other could hang both sides once the build fills the pipe
            // nobody is reading.
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(300_000)) { p.Kill(true); throw new TimeoutException("building the content server took too long"); }
            Assert.True(p.ExitCode == 0, "the content server did not build:\n" + output + err.Result);
        }
        var dll = Path.Combine(project, "bin", config, "net10.0", "Kelvaro.ContentServer.dll");
        Assert.True(File.Exists(dll), "the content server build made no " + dll);
        return dll;
    });

    public ContentServerEndToEndTests()
    {
        var dll = ServerDll.Value;
        // Port 0 lets the system choose a free port. The listener has to stop before the server
        // starts, or the server could not bind the same port.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        _baseUrl = "http://127.0.0.1:" + port + "/Kelvaro";
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:" + port, "--data-dir", _serverData }) start.ArgumentList.Add(a);
        _server = Process.Start(start)!;
        // Completed from the output reader's callback. TrySetResult tolerates a second matching
        // line, and Data is null when the stream ends, hence the null check.
        var ready = new TaskCompletionSource();
        _server.OutputDataReceived += (_, e) => { if (e.Data?.Contains("listening on") == true) ready.TrySetResult(); };
        // The lines are thrown away, but the stream still has to be read: a full error pipe would
        // block the server.
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        Assert.True(ready.Task.Wait(TimeSpan.FromSeconds(30)), "the content server did not start");
        _h = new ProfilesHarness(_baseUrl);
        // A level's position is its index, so "日" is 1 and "月" is 2, the completed level expected
        // at the end of the test.
        _h.Books["12"] = [new("start", -1), new("日", 0), new("月", 0)];
    }

    /// <summary>
    /// Waiting for the killed process to exit lets go of its files before the data folder is
    /// deleted. A folder that still cannot be deleted is left behind without failing the test.
    /// </summary>
    public void Dispose()
    {
        _h.Dispose();
        try { _server.Kill(entireProcessTree: true); _server.WaitForExit(10_000); } catch (InvalidOperationException) { }
        _server.Dispose();
        try { Directory.Delete(_serverData, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Sends through the client's own connection code and waits until the recorder is called. A
    /// request that fails outright breaks Assert.Single, while a refusal such as code 2 still
    /// arrives as a success and is returned for the caller to check.
    /// </summary>
    private ConnectionResult Post(string endpoint, params (string, string)[] fields)
    {
        var rec = new Recorder();
        Connection.POST(1, rec, endpoint, fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)), false);
        _h.WaitFor(() => rec.Calls > 0, what: endpoint);
        return Assert.Single(rec.Successes).Result;
    }

    [Fact]
    public void A_member_mirrors_a_profile_and_its_history_and_fetches_them_on_a_fresh_store()
    {
        const string email = "parent@example.org";
        var device = AppServices.Device.UniqueIdentifier;
        var secret = RegisterController.registrationSecret(create: true);
        var registered = Post("MemberRegister.asp", ("Email", email), ("DeviceID", device), (RegisterController.SecretField, secret));
        Assert.Equal(0, registered.code);
        var link = MailConfirmation.LinkInOutbox(Path.Combine(_serverData, "outbox"));
        Assert.Equal(System.Net.HttpStatusCode.OK, MailConfirmation.Confirm(link, ReplyValue.Text(registered.result!["userCode"])));
        // The address and the device id alone do not collect the token: the secret does.
        Assert.Equal(2, Post("MemberVerifyStatus.asp", ("Email", email), ("DeviceID", device)).code);
        var status = Post("MemberVerifyStatus.asp", ("Email", email), ("DeviceID", device), (RegisterController.SecretField, secret));
        Assert.Equal(0, status.code);
        // The address and the token together make the device count as registered. They are set
        // before the store is loaded, since profiles are not sent without a member.
        _h.Settings.registerEmail = email;
        _h.Settings.registerPassword = ReplyValue.Text(status.result!["accessToken"]);
        Assert.True(_h.Settings.hasRegistered);

        Profile.loadSave();
        var p = Profile.selectedProfile!;
        p.profileName = "Mei";
        Profile.addProfile(p);
        // The history entry is uploaded under the profile's server key, so the key has to arrive
        // before the level is completed.
        _h.WaitFor(() => p.isSavedToServer, what: "the profile's key");
        _h.Settle();
        p.completeMissionLevel("12", "月", 30);
        _h.WaitFor(() => p.profileHistoryArray![0].isSentToServer, what: "the history entry's acceptance");

        // a fresh store on this device fetches what the account holds
        File.Delete(_h.ProfileFile);
        Profile.loadSave();
        _h.Settle();
        var rec = new Recorder();
        Profile.loadPreviousProfile(rec, "");
        _h.WaitFor(() => rec.Calls > 0, what: "the account's profiles");
        var reply = Assert.Single(rec.Successes).Result;
        Assert.Equal(0, reply.code);
        Profile.addPreviousProfile(reply.result!["profileData"]);
        // Looked up by server key, which survives the round trip, rather than by position or
        // object: this is a new instance, not p.
        var mei = Profile.profileList!.Single(x => x.profileKey == p.profileKey);
        Assert.Equal(("Mei", 0), (mei.profileName, mei.star));
        Profile.loadPreviousProfilesHistory();
        _h.WaitFor(() => !mei.isWaitDownloadHistory, what: "the history download");
        // The star was 0 after the profile download and becomes 1 here, because earnings are
        // rebuilt from the history entries and not taken from the profile reply.
        Assert.Equal(1, mei.star);
        Assert.Equal(("12", "月", 30), (mei.profileHistoryArray![0].missionID, mei.profileHistoryArray[0].missionText, mei.profileHistoryArray[0].playedTime));
        Assert.Equal(2, mei.missionRecordInfo.completedLevel("12"));
    }
}
