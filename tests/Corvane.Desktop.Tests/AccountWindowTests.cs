/*
 * Boots the game on a fresh profile in a window and follows the player's name from the login to
 * the menu badge, then through the badge's editor and back. Frames are run by hand, so the waits
 * are loops with a frame limit, and the assertions after them report what did not happen. Clicks
 * go to screen positions taken from the live controls, which exist only once the menu is up.
 */
using Corvane.Engine.UI;
using Corvane.Game;
using Xunit.Abstractions;

namespace Corvane.Desktop.Tests;

public sealed class AccountWindowTests
{
    readonly ITestOutputHelper output;
    public AccountWindowTests(ITestOutputHelper output) { this.output = output; }

    [SkippableFact]
    public void A_new_account_shows_its_name_and_avatar_in_the_menu_and_the_name_can_be_edited() => WindowEnv.InWindow(output, (host, dir) =>
    {
        Corvane.Platform.Profile.Current = new Corvane.Platform.Profile("w", Path.Combine(dir, "profile"), Path.Combine(dir, "profile"));
        // A static flag, cleared so that the wait below cannot end on a value left by an earlier
        // boot.
        SceneLoad.loaded = false;
        BootScene.Start();
        for (int i = 0; i < 300 && !(PFLogin.loginFinished && SceneLoad.loaded); i++) host.RunFrame();
        for (int i = 0; i < 5; i++) host.RunFrame();
        Assert.True(PFLogin.loginFinished, "the login did not finish");
        var badge = Menu.SP!.safeArea!.gameObject.GetComponentsInChildren<AccountBadge>(true).Single();
        Assert.Equal(PFLogin.PlayerName, badge.nameText!.text);
        // A new account's name is one word, a space and three digits, such as "Fox 042".
        Assert.Matches(@"^\S+ \d{3}$", PFLogin.PlayerName);
        Assert.NotNull(badge.avatarImage!.texture);
        host.Screenshot(Path.Combine(dir, "menu-account.png"));

        WindowEnv.Click(host, WindowEnv.Centre(badge.GetComponentsInChildren<Button>().First(b => b.name == "Edit")));
        host.RunFrame();
        // the editor's box hides the menu page behind it
        Assert.Equal(1f, badge.editor!.GetComponentsInChildren<Image>(true).First(i => i.name == "AccountEditor").color.a);
        var field = badge.settings!.nameField!;
        WindowEnv.Click(host, WindowEnv.Centre(field));
        if (!field.isFocused) field.ActivateInputField();
        host.RunFrame();
        Assert.True(field.isFocused, "the name field took no focus");
        // The underscore comes back as a space, so the wait below looks for "Window Fox".
        field.text = "Window_Fox";
        WindowEnv.Click(host, WindowEnv.Centre(badge.editor!.GetComponentsInChildren<Button>().First(b => b.name == "Done")));
        for (int i = 0; i < 30 && PFLogin.PlayerName != "Window Fox"; i++) host.RunFrame();
        host.RunFrame();
        Assert.Equal("Window Fox", PFLogin.PlayerName);
        Assert.Equal("Window Fox", badge.nameText.text);
        Assert.False(badge.editor.activeSelf);
        host.Screenshot(Path.Combine(dir, "menu-account-renamed.png"));
    });
}
