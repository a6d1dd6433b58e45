using Engine;

namespace Shell.Tests.Core;

public sealed class LocalPrefsTests : IDisposable
{
    public LocalPrefsTests()
    {
        LocalPrefs.CurrentRoleID = null;
        PasswordProtector.ForgetCachedKey();
    }

    public void Dispose()
    {
        LocalPrefs.CurrentRoleID = null;
        PasswordProtector.ForgetCachedKey();
    }

    [Fact]
    public void Bools_are_stored_as_one_and_zero_and_read_true_only_for_one()
    {
        using var host = new HeadlessHost();
        LocalPrefs.WriteValue(LocalPrefs.ShowMagicExps, true, LocalPrefs.PrefixType.Game);
        Assert.Equal(1, Prefs.GetInt("Game_ShowMagicExps"));
        Assert.True(LocalPrefs.GetBoolValue(LocalPrefs.ShowMagicExps, out var on, LocalPrefs.PrefixType.Game));
        Assert.True(on);

        // The return value reports that the key exists, while the out value reports its content. A
        // stored 2 is therefore found, but reads as false because it is not 1.
        LocalPrefs.WriteValue(LocalPrefs.ShowMagicExps, 2, LocalPrefs.PrefixType.Game);
        Assert.True(LocalPrefs.GetBoolValue(LocalPrefs.ShowMagicExps, out on, LocalPrefs.PrefixType.Game));
        Assert.False(on);

        // No prefix is passed here, yet the next assertion finds the value under the Game key, so
        // Game is the default prefix for a write.
        LocalPrefs.WriteValue(LocalPrefs.ShowMagicExps, false);
        Assert.Equal(0, Prefs.GetInt("Game_ShowMagicExps"));
    }

    [Fact]
    public void Typed_reads_say_whether_the_key_exists()
    {
        using var host = new HeadlessHost();
        Assert.False(LocalPrefs.GetStringValue(LocalPrefs.LEVEL_THROUGH_DATA, out var s));
        Assert.Equal("", s);
        Assert.False(LocalPrefs.GetInt32Value(LocalPrefs.Tower_Difficulty, out var i));
        Assert.Equal(0, i);
        Assert.False(LocalPrefs.GetSingleValue(LocalPrefs.BGM_AUDIO, out var f));
        Assert.Equal(0f, f);

        LocalPrefs.WriteValue(LocalPrefs.LEVEL_THROUGH_DATA, "1-3");
        LocalPrefs.WriteValue(LocalPrefs.Tower_Difficulty, 4);
        LocalPrefs.WriteValue(LocalPrefs.BGM_AUDIO, 0.75f);
        Assert.True(LocalPrefs.GetStringValue(LocalPrefs.LEVEL_THROUGH_DATA, out s));
        Assert.Equal("1-3", s);
        Assert.True(LocalPrefs.GetInt32Value(LocalPrefs.Tower_Difficulty, out i));
        Assert.Equal(4, i);
        Assert.True(LocalPrefs.GetSingleValue(LocalPrefs.BGM_AUDIO, out f));
        Assert.Equal(0.75f, f);

        // Another type than stored: the store's default, but the key exists.
        Assert.True(LocalPrefs.GetInt32Value(LocalPrefs.BGM_AUDIO, out i));
        Assert.Equal(0, i);
        // The key is built from the constant's value and not from its name: BGM_AUDIO holds
        // BGMMUSIC. Changing that value would orphan settings already stored under it.
        Assert.Equal("Game_BGMMUSIC", LocalPrefs.GetKey(LocalPrefs.BGM_AUDIO, LocalPrefs.PrefixType.Game));
    }

    [Fact]
    public void Role_keys_use_the_current_role_id_and_without_one_log_and_share_the_empty_key()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture(allThreads: true);

        Assert.Equal("", LocalPrefs.GetKey(LocalPrefs.AUTO_BATTLE, LocalPrefs.PrefixType.RoleID));
        Assert.Contains("未设置当前账户的角色ID", log.Errors);
        LocalPrefs.WriteValue(LocalPrefs.AUTO_BATTLE, 1, LocalPrefs.PrefixType.RoleID);
        Assert.Equal(1, Prefs.GetInt(""));

        LocalPrefs.CurrentRoleID = "10086";
        Assert.Equal("10086_AUTO_BATTLE", LocalPrefs.GetKey(LocalPrefs.AUTO_BATTLE, LocalPrefs.PrefixType.RoleID));
        LocalPrefs.WriteValue(LocalPrefs.AUTO_BATTLE, true, LocalPrefs.PrefixType.RoleID);
        Assert.Equal(1, Prefs.GetInt("10086_AUTO_BATTLE"));
        LocalPrefs.CurrentRoleID = "10087";
        Assert.False(LocalPrefs.GetBoolValue(LocalPrefs.AUTO_BATTLE, out _, LocalPrefs.PrefixType.RoleID));

        // The next run of the engine has no role until one is chosen (a guide seen by no one, say).
        using (new HeadlessHost()) Assert.Null(LocalPrefs.CurrentRoleID);
    }

    [Fact]
    public void Account_info_is_empty_until_written_and_the_two_keys_are_independent()
    {
        using var host = new HeadlessHost();
        LocalPrefs.GetAccountInfo(out var account, out var password);
        Assert.Equal(("", ""), (account, password));

        // Writing the account alone, directly through Prefs, shows that a missing password neither
        // hides the account nor makes the read fail.
        Prefs.SetString(LocalPrefs.ACCOUNT, "only-account");
        LocalPrefs.GetAccountInfo(out account, out password);
        Assert.Equal(("only-account", ""), (account, password));

        LocalPrefs.WriteAccountInfo("hero", "first secret");
        // The second write must replace both values, and its non-ASCII password must survive the
        // trip through encryption and text storage.
        LocalPrefs.WriteAccountInfo("hero2", "二号密码");
        LocalPrefs.GetAccountInfo(out account, out password);
        Assert.Equal(("hero2", "二号密码"), (account, password));

        Prefs.DeleteKey(LocalPrefs.ACCOUNT);
        LocalPrefs.GetAccountInfo(out account, out password);
        Assert.Equal(("", "二号密码"), (account, password));
    }

    [Fact]
    public void The_password_is_stored_sealed_under_an_owner_only_device_key()
    {
        using var host = new HeadlessHost();
        const string secret = "hunter2-剑";
        LocalPrefs.WriteAccountInfo("hero", secret);
        var first = Prefs.GetString(LocalPrefs.ACCOUNT_PASSWORD);
        LocalPrefs.WriteAccountInfo("hero", secret);
        var second = Prefs.GetString(LocalPrefs.ACCOUNT_PASSWORD);
        // The file is read directly below, so the entries have to be on disk first.
        Prefs.Save();

        Assert.StartsWith("gcm1:", first);
        Assert.DoesNotContain(secret, first);
        Assert.NotEqual(first, second);   // a fresh nonce each time
        Assert.DoesNotContain(secret, File.ReadAllText(Prefs.FilePath));
        // The ASCII part is searched for separately, because a file format that escapes the last
        // character would let a plain password slip past the search for the whole secret.
        Assert.DoesNotContain("hunter2", File.ReadAllText(Prefs.FilePath));

        var keyFile = PasswordProtector.KeyFilePath;
        Assert.Equal(32, new FileInfo(keyFile).Length);
        // Unix file modes are not supported on Windows, where the call would throw.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));

        // A later run reads the key back from its file.
        PasswordProtector.ForgetCachedKey();
        LocalPrefs.GetAccountInfo(out _, out var password);
        Assert.Equal(secret, password);
    }

    [Fact]
    public void A_plain_password_is_returned_once_and_stored_again_sealed()
    {
        using var host = new HeadlessHost();
        Prefs.SetString(LocalPrefs.ACCOUNT, "old");
        Prefs.SetString(LocalPrefs.ACCOUNT_PASSWORD, "plain-pw");

        // This read also writes: it returns the plain text and replaces the stored entry with a
        // sealed one.
        LocalPrefs.GetAccountInfo(out var account, out var password);
        Assert.Equal(("old", "plain-pw"), (account, password));
        var stored = Prefs.GetString(LocalPrefs.ACCOUNT_PASSWORD);
        Assert.StartsWith("gcm1:", stored);
        Assert.DoesNotContain("plain-pw", stored);

        // The second read has to go through decryption, which proves that the replacement made by
        // the first read can be opened.
        LocalPrefs.GetAccountInfo(out _, out password);
        Assert.Equal("plain-pw", password);
    }

    /// <summary>
    /// Pairs a label with a function that turns the sealed value into what gets stored. The flipped
    /// byte replaces the sixth character from the end and keeps the length, staying clear of base64
    /// padding, which takes up two characters at most. AAAA is valid base64 but decodes to just
    /// three bytes. The last case returns its input unchanged, because the test body changes the
    /// key instead of the value.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Damage => new()
    {
        { "a flipped byte", s => s[..^6] + (s[^6] == 'A' ? 'B' : 'A') + s[^5..] },
        { "not base64", _ => "gcm1:%%%not base64%%%" },
        { "too short", _ => "gcm1:AAAA" },
        { "moved from another key", s => s },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_value_that_does_not_decrypt_reads_as_empty_and_is_logged(string why, Func<string, string> damage)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture(allThreads: true);
        LocalPrefs.WriteAccountInfo("hero", "s3cret");
        var sealedValue = Prefs.GetString(LocalPrefs.ACCOUNT_PASSWORD);
        if (why == "moved from another key")
        {
            // Sealed under a different device key.
            File.Delete(PasswordProtector.KeyFilePath);
            // Deleting the file is not enough, as the next write would reuse the key in memory.
            // With both gone, that write creates a different key, and the old sealed value no
            // longer matches it.
            PasswordProtector.ForgetCachedKey();
            LocalPrefs.WriteAccountInfo("hero", "other");
        }
        Prefs.SetString(LocalPrefs.ACCOUNT_PASSWORD, damage(sealedValue));

        LocalPrefs.GetAccountInfo(out var account, out var password);

        Assert.Equal(("hero", ""), (account, password));
        // One failed read must log exactly one error, and the message must not contain the
        // password.
        var error = Assert.Single(log.Errors);
        Assert.Contains("could not be decrypted", error);
        Assert.DoesNotContain("s3cret", error);
    }

    [Fact]
    public void A_lost_device_key_reads_as_empty_and_a_new_write_makes_a_new_key()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture(allThreads: true);
        LocalPrefs.WriteAccountInfo("hero", "s3cret");
        File.Delete(PasswordProtector.KeyFilePath);
        PasswordProtector.ForgetCachedKey();

        LocalPrefs.GetAccountInfo(out _, out var password);
        Assert.Equal("", password);
        Assert.Single(log.Errors);
        Assert.False(File.Exists(PasswordProtector.KeyFilePath));   // reading never makes a key

        // The new key cannot open the old entry, but this write replaces that entry too, so the
        // account is usable again.
        LocalPrefs.WriteAccountInfo("hero", "new");
        LocalPrefs.GetAccountInfo(out _, out password);
        Assert.Equal("new", password);
    }

    [Fact]
    public void A_damaged_key_file_is_replaced_on_write_and_loose_permissions_are_tightened()
    {
        using var host = new HeadlessHost();
        // The key's folder may not exist yet in a fresh host, and WriteAllBytes does not create
        // folders.
        Directory.CreateDirectory(Path.GetDirectoryName(PasswordProtector.KeyFilePath)!);
        // Three bytes cannot be the 32-byte key. The constructor cleared the cache, so the write
        // below has to look at this file and replace it.
        File.WriteAllBytes(PasswordProtector.KeyFilePath, [1, 2, 3]);

        LocalPrefs.WriteAccountInfo("hero", "pw");
        Assert.Equal(32, new FileInfo(PasswordProtector.KeyFilePath).Length);

        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(PasswordProtector.KeyFilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // Without this the key would come from memory and the file would not be opened. Reading
        // the file is what tightens its mode, and the password still decrypts, so the key itself
        // is kept.
        PasswordProtector.ForgetCachedKey();
        LocalPrefs.GetAccountInfo(out _, out var password);
        Assert.Equal("pw", password);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PasswordProtector.KeyFilePath));
    }
}
