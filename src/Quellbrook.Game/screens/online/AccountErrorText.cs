using Quellbrook.Contracts.Service;
using Quellbrook.Engine;

namespace Quellbrook.Game.Screens.Online;

/// <summary>
/// What each answer of the account service means to the player, in words (English: the screen shows them translated);
/// the error kind itself goes to the log.
/// </summary>
public static class AccountErrorText
{
    public const string NoAddress = "Type your e-mail address first.";
    public const string Unreachable = "The account service cannot be reached right now. Please try again later.";
    public const string Canceled = "Signing in was canceled. Please try again.";
    public const string ProviderFailed = "Signing in did not work. Please try again.";
    public const string MailFailed = "The verification mail could not be sent. Please try again.";

    public static string Of(AccountError error) => error switch
    {
        AccountError.InvalidEmail => Tr.Mark("That does not look like an e-mail address."),
        AccountError.UserNotFound => Tr.Mark("No account uses this address yet: create one first."),
        AccountError.EmailAlreadyInUse => Tr.Mark("An account already uses this address: sign in instead."),
        // The service answers an unknown address as a wrong password, so that sign-in never tells who has an account.
        AccountError.WrongPassword or AccountError.MissingPassword =>
            Tr.Mark("No account made with this copy of the game uses this address: check it, or create an account first."),
        AccountError.WeakPassword => Tr.Mark("The account service did not accept this game's password. Please try again later."),
        AccountError.TooManyRequests => Tr.Mark("Too many tries in a short time: please wait a minute and try again."),
        AccountError.NotSignedIn => Tr.Mark("You are not signed in."),
        AccountError.MailSendFailed => MailFailed,
        AccountError.ServiceUnavailable => Unreachable,
        AccountError.ProviderNotAvailable => Tr.Mark("Google and Facebook sign-in are not available in the desktop game."),
        AccountError.InvalidRequest => Tr.Mark("The account service could not read the request. Please try again."),
        _ => Tr.Mark("Something went wrong with the account service. Please try again."),
    };
}
