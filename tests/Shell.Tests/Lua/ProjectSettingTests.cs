/*
 * Checks that the script key and IV load as secret settings and that ScriptCipher and
 * ProjectSetting.DecryptScript agree on them. The first test works on a ProjectSetting of its own,
 * while the second uses the static key pair that the script loader tests also encrypt with.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Logging;
using Formats.Scripts;
using Shell.Lua;

namespace Shell.Tests.Lua;

[Collection(LuaManagerWorld.Name)]
public class ProjectSettingTests
{
    [Fact]
    public void The_script_key_is_a_pair_of_secret_settings_of_16_bytes()
    {
        var folder = Directory.CreateTempSubdirectory().FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "shell.json"), """{ "script-key": "1111222233334444" }""");
            var setting = new ProjectSetting();
            // The key comes from the file and the IV from the command line, so one load has to
            // merge both sources.
            Engine.Settings.SettingsLoader.Load(["--script-iv", "5555666677778888"], folder, new Dictionary<string, string>(), setting);
            Assert.Equal(("1111222233334444", "5555666677778888"), (setting.ScriptKey, setting.ScriptIv));
            using (var cap = Log.Capture())
            {
                Log.Info("key 1111222233334444 iv 5555666677778888");
                Assert.Equal("key *** iv ***", Assert.Single(cap.Texts));
            }
            // Five characters instead of 16 make Apply throw, and the message must not repeat the
            // rejected value.
            setting.ScriptKey = "short";
            var e = Assert.Throws<Engine.Settings.SettingsException>(setting.Apply);
            Assert.DoesNotContain("short", e.Message);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Scripts_encrypted_under_the_key_decrypt_and_others_fail_with_the_cipher_error()
    {
        var plain = Encoding.UTF8.GetBytes("return 1");
        var sealedBytes = ScriptCipher.Encrypt(plain, ProjectSetting.Project_EnCrypt_Key, ProjectSetting.Project_EnCrypt_IV);
        Assert.Equal(0, sealedBytes.Length % 16);
        Assert.Equal(plain, ProjectSetting.DecryptScript(sealedBytes));
        // Eight bytes of plain text are not a whole number of 16-byte blocks. The next case has a
        // full block, so it passes on length and must fail in the decryption itself.
        Assert.ThrowsAny<CryptographicException>(() => ProjectSetting.DecryptScript(plain));
        Assert.ThrowsAny<CryptographicException>(() => ProjectSetting.DecryptScript(new byte[16]));
    }
}
