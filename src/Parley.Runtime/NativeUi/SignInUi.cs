using Parley.Core.Platform;

namespace Parley.Runtime.NativeUi;

/// <summary>
/// The scene's sign-in UI in front of the page: the login panel (login, password, sign-in button),
/// the registration-code panel (code, confirm button) and the error panel (error text, a button back
/// to the login panel). Only the login panel is visible at first. Main thread only.
/// </summary>
public sealed class SignInUi : INativeUi
{
    public SignInUi()
    {
        DismissErrorButton.Bind(() =>
        {
            ErrorPanel.Hide();
            LoginPanel.Show();
        });
    }

    public TextField InputLogin { get; } = new("E-mail");

    public TextField InputPassw { get; } = new("Password", isPassword: true);

    public TextField InputCodes { get; } = new("Registration code");

    public NativePanel LoginPanel { get; } = new(visible: true);

    public NativePanel CodesPanel { get; } = new(visible: false);

    public NativePanel ErrorPanel { get; } = new(visible: false);

    public NativeLabel ErrorText { get; } = new();

    public NativeLabel LoginNotice { get; } = new();

    public NativeButton SignInButton { get; } = new("Sign in");

    public NativeButton ConfirmCodeButton { get; } = new("Confirm");

    public NativeButton DismissErrorButton { get; } = new("OK");

    ITextField INativeUi.InputLogin => InputLogin;

    ITextField INativeUi.InputPassw => InputPassw;

    ITextField INativeUi.InputCodes => InputCodes;

    IPanel INativeUi.LoginPanel => LoginPanel;

    IPanel INativeUi.ErrorPanel => ErrorPanel;

    IPanel INativeUi.CodesPanel => CodesPanel;

    ILabel INativeUi.ErrorText => ErrorText;

    ILabel INativeUi.LoginNotice => LoginNotice;

    /// <summary>
    /// Binds the app's sign-in. A typed code reaches the server only in the sign-in of a new connection,
    /// so confirming the code closes its panel and signs in again.
    /// </summary>
    public void BindSignIn(Action signIn)
    {
        SignInButton.Bind(signIn);
        ConfirmCodeButton.Bind(() =>
        {
            CodesPanel.Hide();
            signIn();
        });
    }
}
