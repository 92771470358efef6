using System.Collections;
using Plumora.Engine;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>
/// Player accounts on the live server, in place of a social network's sign-in. Signing in asks for a
/// display name and registers it; the server answers with an account id and a secret token. The id and
/// name go into the save record; the token stays in memory and in its own private file, never in the save
/// or the log. Signing out forgets the token, so signing in again makes a new account.
/// </summary>
public sealed class SocialManager : Component
{
    public const string LoginText = "Login";
    public const string LogoutText = "Logout";
    public const string UserCancelled = "User cancelled login";
    public const int NameLimit = 20;

    private static readonly WorldLocal<SocialManager?> current = new();

    /// <summary>The manager of this game, made on first use; it lives for the run.</summary>
    public static SocialManager instance
    {
        get
        {
            if (current.Value is { IsDestroyed: false } m) return m;
            var go = new GameObject("SocialManager");
            SceneManager.DontDestroyOnLoad(go);
            return current.Value = go.AddComponent<SocialManager>();
        }
    }

    /// <summary>The account's token while signed in; in memory only.</summary>
    public string accessToken = "";

    /// <summary>A registration waiting for the server's answer.</summary>
    public bool isSigningIn { get; private set; }

    public static bool IsLoggedIn => GameManager.dataSave is { isLoginedSocial: true } && instance.accessToken.Length > 0;

    public string GetLoginStatus() => GameManager.dataSave is { isLoginedSocial: true } ? LogoutText : LoginText;

    /// <summary>Asks for a display name, then registers it with the server.</summary>
    public void LoginSocial()
    {
        if (LiveApi.IsSet && !LiveApi.Reachable)
        {
            Log.Info("LoginSocial: no network");
            SignInControl.Open(SignInControl.NoNetwork);
            return;
        }
        SignInControl.Open(LiveApi.IsSet ? null : NoServer);
    }

    public const string NoServer = "Signing in needs the live server, and none is set";

    /// <summary>The name prompt was closed without signing in.</summary>
    public void Cancelled() => Log.Info(UserCancelled);

    /// <summary>Registers a display name; <paramref name="done"/> gets null on success or the reason it failed.</summary>
    public void Register(string name, Action<string?> done)
    {
        name = LiveApi.Printable(name.Trim(), NameLimit);
        if (name.Length == 0)
        {
            done("Type a name first");
            return;
        }
        if (!LiveApi.IsSet)
        {
            done(NoServer);
            return;
        }
        if (isSigningIn) return;
        isSigningIn = true;
        LiveApi.Send(HttpMethod.Post, "/v1/accounts", new Dictionary<string, string> { ["name"] = name }, null, r =>
        {
            isSigningIn = false;
            if (!r.Ok)
            {
                Log.Error("Loi LoginSocial: " + (r.Unreachable ? "no answer" : "status " + r.Status) + ": " + LiveApi.Reason(r));
                done(r.Status == 429 ? "Too many sign-ins from here; try again later" : "Could not sign in: " + LiveApi.Reason(r));
                return;
            }
            if (!LiveApi.TryReadProfile(r.Text, out string id, out string shownName, out string picture, out string token) || token.Length == 0)
            {
                Log.Error("Loi LoginSocial: the server's answer holds no account");
                done("Could not sign in: the server's answer was not understood");
                return;
            }
            LoggedIn(id, token, shownName.Length > 0 ? shownName : name, picture);
            done(null);
        });
    }

    private void LoggedIn(string id, string token, string name, string picture)
    {
        var save = GameManager.dataSave;
        accessToken = token;
        Log.Info("Social user id: " + id);
        save.user ??= new GameUser();
        save.user.socialId = id;
        save.userId = id;
        if (!AccountTokenFile.Save(id, token)) Log.Error("Loi LoginSocial: the account token could not be kept; signing in is needed again next time");
        GameManager.SaveData();
        ApplyProfile(name, picture);
        if (SceneManager.ActiveSceneName == GameScenes.Home) HomeControl.instance?.InitSocialLogin();
    }

    /// <summary>The profile's name and picture into the save record; the player's picture follows.</summary>
    private void ApplyProfile(string name, string picture)
    {
        var save = GameManager.dataSave;
        save.user.userName = name;
        save.userId = save.user.socialId;
        save.user.photoUrl = picture;
        save.isLoginedSocial = true;
        GameManager.SaveData();
        LoadPicture();
    }

    /// <summary>The player's picture: downloaded when the profile has one, else painted from the name.</summary>
    public void LoadPicture()
    {
        var user = GameManager.dataSave.user;
        if (!WebRequests.IsWebAddress(user.photoUrl))
        {
            SetPicture(GameManager.PaintedAvatar(user.userName));
            return;
        }
        string name = user.userName;
        Web.Current.GetPicture(user.photoUrl, sprite => SetPicture(sprite ?? GameManager.PaintedAvatar(name)));
    }

    private static void SetPicture(Sprite sprite)
    {
        GameManager.userAvata = sprite;
        if (SceneManager.ActiveSceneName == GameScenes.SelectLevel) SelectLevelControl.instance?.LoadAva();
        UserInfoControl.instance?.ShowAvatar();
    }

    /// <summary>
    /// Signing in again at start: the stored token comes back into memory and the profile is read afresh.
    /// Without a stored token for this account the player is signed out.
    /// </summary>
    public void LoginAgain()
    {
        var save = GameManager.dataSave;
        var stored = AccountTokenFile.Load();
        if (stored is not { } account || account.id != save.user?.socialId)
        {
            Log.Error("Loi LoginSocial: no account token for the saved sign-in; signed out");
            save.isLoginedSocial = false;
            GameManager.SaveData();
            return;
        }
        accessToken = account.token;
        Log.Info("Social user id: " + account.id);
        if (!LiveApi.Reachable)
        {
            LoadPicture();
            return;
        }
        string id = account.id;
        LiveApi.Get("/v1/profiles/" + LiveApi.Segment(id), r =>
        {
            if (r.Ok && LiveApi.TryReadProfile(r.Text, out string pid, out string name, out string picture, out _) && pid == id)
            {
                ApplyProfile(name.Length > 0 ? name : save.user.userName, picture);
                return;
            }
            if (!r.Unreachable) Log.Error("Loi LoginSocial: profile " + (r.Ok ? "not understood" : "status " + r.Status));
            LoadPicture();
        });
    }

    /// <summary>Signs out: the token is forgotten here and on disk.</summary>
    public void Logout()
    {
        accessToken = "";
        AccountTokenFile.Delete();
        GameManager.userAvata = null;
    }

    /// <summary>The server refused the token: the player is signed out and told to sign in again.</summary>
    public void TokenRefused()
    {
        Log.Error("Loi LoginSocial: the server refused the account token; signed out");
        Logout();
        GameManager.dataSave.isLoginedSocial = false;
        GameManager.SaveData();
    }

    /// <summary>
    /// What the login buttons do: signed in, sign out and save; signed out, start the sign-in and watch for it
    /// every half second of real time, up to 200 times, calling <paramref name="onLoggedIn"/> once it is done.
    /// </summary>
    public static void LoginButton(Component owner, Action refresh, Action onLoggedIn)
    {
        var save = GameManager.dataSave;
        if (save.isLoginedSocial)
        {
            save.isLoginedSocial = false;
            instance.Logout();
            refresh();
            GameManager.SaveData();
            return;
        }
        instance.LoginSocial();
        owner.StartRoutine(WaitForLogin(onLoggedIn), "WaitForLogin");
    }

    private static IEnumerator WaitForLogin(Action onLoggedIn)
    {
        for (int i = 0; i < 200; i++)
        {
            yield return Wait.Realtime(0.5f);
            if (GameManager.dataSave.isLoginedSocial)
            {
                onLoggedIn();
                yield break;
            }
        }
    }
}
