using System.Collections;
using Zentarra.Platform.Database;

namespace Zentarra.Cloud;

public sealed partial class FirebaseController
{
    /// <summary>The service's message of the last failed e-mail change, for <see cref="onMailFailed"/> listeners.</summary>
    public string? mailError { get; private set; }

    /// <summary>The e-mail change as a routine for the calling screen.</summary>
    public IEnumerator UpdateMail(string mail, string password, string phoneNumber)
    {
        var task = UpdateMailAsync(mail, password, phoneNumber);
        while (!task.IsCompleted)
            yield return null;
    }

    /// <summary>
    /// Changes the signed-in account's e-mail: signs in again as that account (its own e-mail, the typed
    /// password), changes the account's e-mail, then stores it (lower case) and the phone number in the
    /// player's document. Every step is awaited; the first failure ends it with the service's message
    /// (returned, kept in <see cref="mailError"/> and announced by <see cref="onMailFailed"/>).
    /// </summary>
    public async Task<string?> UpdateMailAsync(string mail, string password, string phoneNumber)
    {
        string? error;
        try
        {
            error = await ChangeMailAsync(mail, password, phoneNumber);
        }
        catch (Exception e)
        {
            error = Innermost(e).Message;
        }
        if (error == null)
        {
            mailError = null;
            Log.Info("E-mail changed.");
            if (!IsDestroyed) onMailUpdated.Invoke();
            return null;
        }
        mailError = error;
        Log.Error("E-mail change failed: " + error);
        if (!IsDestroyed) onMailFailed.Invoke();
        return error;
    }

    private async Task<string?> ChangeMailAsync(string mail, string password, string phoneNumber)
    {
        var account = Auth.CurrentUser;
        if (account == null)
            return "No player is signed in.";
        if (string.IsNullOrEmpty(account.Email))
            return "This account has no e-mail to confirm the password with.";
        var signedIn = await Auth.SignInWithEmailAndPasswordAsync(account.Email, password);
        if (signedIn.Uid != account.Uid)
            return "The account changed while the e-mail was being updated.";
        await Auth.UpdateEmailAsync(mail);
        await db.UpdateAsync(UserDocumentPath(account.Uid), new Dictionary<string, object?>
        {
            ["email"] = mail.ToLowerInvariant(),
            ["phoneNumber"] = phoneNumber,
        });
        return null;
    }
}
