/*
 * Checks Unix permission bits on the data folder, its files and the log, and the masking of e-mail
 * addresses in log text. Files are first given wide permissions, then the code under test opens or
 * creates its paths, and the resulting modes are read back from disk. The log is shared by the
 * whole process, so the test that opens it must also close it.
 */
namespace Kelvaro.Platform.Tests.Services;

/// <summary>The family's data on the device is for the user who runs the program only.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class PrivateFilesTests
{
    /// <summary>
    /// C# has no octal literals; in octal these are 700, 600, 644 and 755.
    /// </summary>
    const UnixFileMode Folder = (UnixFileMode)0x1C0, Owner = (UnixFileMode)0x180, Everyone = (UnixFileMode)0x1A4, Open = (UnixFileMode)0x1ED;

    /// <summary>
    /// The mask 0x1FF is octal 777 and drops the setuid, setgid and sticky bits, so that only the
    /// nine permission bits are compared.
    /// </summary>
    static UnixFileMode Mode(string path) => File.GetUnixFileMode(path) & (UnixFileMode)0x1FF;

    [Fact]
    public void The_data_folder_and_the_files_with_the_familys_data_are_made_and_put_right_for_the_owner_only()
    {
        using var root = new TempDir();
        // An earlier version left everything readable by every local user.
        var data = root.File("data");
        var save = Path.Combine(data, "Resource", "Save");
        Directory.CreateDirectory(save);
        foreach (var f in new[] { Path.Combine(data, "data.dat"), Path.Combine(data, DeviceInfo.IdFileName), Path.Combine(save, "UserConfig.dat") })
        {
            File.WriteAllText(f, "x");
            // Set explicitly because the umask decides the mode of a newly written file.
            File.SetUnixFileMode(f, Everyone);
        }
        File.SetUnixFileMode(data, Open);
        // Constructing AppPaths is what tightens the existing folder and files, including the one
        // nested in Resource/Save.
        var paths = new AppPaths(data, root.File("cache"));
        Assert.Equal(data, paths.PersistentDataDir);
        Assert.Equal(Folder, Mode(data));
        Assert.All(new[] { "data.dat", DeviceInfo.IdFileName, Path.Combine("Resource", "Save", "UserConfig.dat") }, f => Assert.Equal(Owner, Mode(Path.Combine(data, f))));

        // New ones are made so: a fresh data folder, the save files, the device identifier, the settings.
        var fresh = new AppPaths(root.File("fresh"), root.File("cache2")).PersistentDataDir;
        Assert.Equal(Folder, Mode(fresh));
        Assert.True(SaveFile.Write(Path.Combine(fresh, "data.dat"), SaveValue.Of("Mei")));
        // Only the identifier file is wanted here, so the value is discarded.
        _ = new DeviceInfo(fresh).UniqueIdentifier;
        var settings = new KeyValueSettings(Path.Combine(fresh, KeyValueSettings.DefaultFileName));
        settings.SetString("k", "v");
        settings.Save();
        Assert.All(Directory.GetFiles(fresh), f => Assert.Equal(Owner, Mode(f)));
        // The data file, the identifier and the settings make three. The count also guards the
        // check above, which would pass on an empty folder.
        Assert.Equal(3, Directory.GetFiles(fresh).Length);
    }

    [Fact]
    public void The_log_file_is_the_owners_and_names_no_e_mail_address()
    {
        using var dir = new TempDir();
        var path = dir.File("kelvaro.log");
        File.WriteAllText(path, "older lines\n");
        File.SetUnixFileMode(path, Everyone);
        try
        {
            Log.OpenFile(path);
            Log.Info("www:i:{\"result\":{\"code\":0,\"message\":\"A link has been sent to Mum.Chan+kids@mail.example.org. Open it.\"}}");
            Assert.Equal(Owner, Mode(path));
        }
        finally
        {
            // Runs even when an assertion fails, so that later logging does not go to a file in
            // the deleted folder.
            Log.CloseFile();
        }
        var text = File.ReadAllText(path);
        // The first letter and the domain stay readable, and the rest of the local part becomes
        // ***.
        Assert.Contains("sent to M***@mail.example.org. Open it.", text);
        Assert.DoesNotContain("Chan", text);
        // A domain without a dot, or an @ with nothing before it, is not taken for an address and
        // stays unchanged.
        Assert.Equal("no address here: a@b, @home", Log.MaskEmails("no address here: a@b, @home"));
    }
}
