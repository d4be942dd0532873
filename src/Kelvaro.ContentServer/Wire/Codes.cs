namespace Kelvaro.ContentServer.Wire;

/// <summary>The <c>code</c> values of every reply. 0 is success, except where an endpoint uses 1.</summary>
public static class Codes
{
    public const int Ok = 0;
    /// <summary>Success of the update check, the currency and the push-token posts.</summary>
    public const int Accepted = 1;
    public const int VerificationPending = 2;
    public const int NotRegistered = 3;
    public const int BadField = 10;
    public const int UnknownAction = 11;
    public const int WrongCredentials = 12;
    public const int NoSuchProfile = 13;
    public const int TooLarge = 15;
    public const int NotAForm = 16;
    public const int TooManyAttempts = 17;
    public const int BadEmail = 18;
    public const int MailFailed = 19;
    public const int UnknownEndpoint = 20;
    /// <summary>The confirmation mails of an address are used up for now; <c>retryMinutes</c> says for how long.</summary>
    public const int TooManyForAddress = 21;
    public const int InternalError = 99;
}
