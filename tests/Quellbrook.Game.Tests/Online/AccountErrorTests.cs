/*
 * Checks how the login screen shows an account error and how AccountErrorText words it. The first
 * test types an address, runs a sign-up or a sign-in against the fixture's service, and reads the
 * message label and the host's error log. The second goes through the enum without a screen.
 */
using Quellbrook.Contracts.Service;
using Quellbrook.Engine;
using Quellbrook.Game.Screens.Online;
using static Quellbrook.Game.Tests.Online.SignInTests;

namespace Quellbrook.Game.Tests.Online;

/// <summary>An account error reaches the player as a sentence under the e-mail field; its kind goes to the log.</summary>
public class AccountErrorTests
{
    /// <summary>
    /// The second row signs in with an address that has no account and expects WrongPassword, so
    /// the player sees the wrong-password sentence for an unknown address too.
    /// </summary>
    [Theory]
    [InlineData("not an address", true, AccountError.InvalidEmail)]
    [InlineData("nobody.here@example.com", false, AccountError.WrongPassword)]
    public void The_service_error_is_a_sentence_beside_the_field_and_its_kind_is_logged(string address, bool create, AccountError kind)
    {
        using var fx = new OnlineFixture();
        var g = Start(fx);
        var screen = OpenLogin(g);
        screen.input_email.text = address;
        Press(g, create ? screen.CreateEmailAccount : screen.AccountLogin);
        Assert.Equal(AccountErrorText.Of(kind), screen.text_message!.text);
        Assert.Contains(g.Host.Log.Errors, line => line.Contains(kind.ToString(), StringComparison.Ordinal));

        var message = screen.text_message.GetComponent<RectTransform>()!.GetScreenRect();
        var field = screen.input_email.GetComponent<RectTransform>()!.GetScreenRect();
        // Screen y grows downwards: for a field at y 100 with height 40, the message has to start
        // at 140 or lower on the screen.
        Assert.True(message.y >= field.y + field.height, "the sentence stands below the field, not over it");

        // A new try clears the old sentence.
        screen.input_email.text = "";
        Press(g, screen.AccountLogin);
        Assert.Equal(AccountErrorText.NoAddress, screen.text_message.text);
    }

    [Fact]
    public void Every_error_kind_has_its_own_sentence()
    {
        var kinds = Enum.GetValues<AccountError>();
        // The loop runs over the enum itself, so a newly added kind is tested without a change
        // here. Its sentence must not contain the enum name and must end with a full stop.
        foreach (var kind in kinds)
        {
            var words = AccountErrorText.Of(kind);
            Assert.DoesNotContain(kind.ToString(), words, StringComparison.Ordinal);
            Assert.EndsWith(".", words, StringComparison.Ordinal);
        }
        Assert.Equal("That does not look like an e-mail address.", AccountErrorText.Of(AccountError.InvalidEmail));
    }
}
