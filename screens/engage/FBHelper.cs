/*
 * Opens the leaderboard or the invitation dialog, going through a login first when the player is
 * not connected or the network is out of reach. In that case the request is parked in
 * stackedOperation and FBDialog is shown; ConnectFBAndDoStackedOperation later logs in and carries
 * the parked request out. The nested FBConnector does the login itself, blocking the view manager
 * and showing the loading overlay meanwhile. All state is static, and Reset clears it.
 */
using Engine;
using Engine.Device;
using Korvale.Public;
using KVUI.UIFrame;

/// <summary>
/// The game's front for the social network: connects behind the loading overlay and carries the
/// leaderboard or invitation request that asked for the login over to its end.
/// </summary>
public static class FBHelper
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(FBHelper), Reset);

    public enum OperationKind
    {
        Invite = 0,
        LeaderBoard = 1,
    }

    public sealed class Operation
    {
        public Operation(OperationKind kind, object? data)
        {
            this.kind = kind;
            this.data = data;
        }

        public OperationKind kind;
        public object? data;
    }

    /// <summary>
    /// Holds a single request: a newer one replaces it, and it stays until a successful login takes
    /// it or Reset runs.
    /// </summary>
    public static Operation? stackedOperation;

    public static event Action? onFBConnect;

    public static event Action? onFBDisconnect;

    public static void ShowLeaderBoard()
    {
        if (FBConnector.CheckConnectedAndReach())
        {
            GameApp.player.GetRemoteRecoder(null);
            KV_ViewManager.main?.GotoScreenForward("LeaderBoardScreen", null);
            return;
        }
        stackedOperation = new Operation(OperationKind.LeaderBoard, null);
        KV_ViewManager.main?.PopupDialogByDef("FBDialog", null);
    }

    public static void ShowInviteDlg()
    {
        if (FBConnector.CheckConnectedAndReach())
        {
            KV_ViewManager.main?.PopupDialogByDef("InviteDialog", null);
            return;
        }
        stackedOperation = new Operation(OperationKind.Invite, null);
        KV_ViewManager.main?.PopupDialogByDef("FBDialog", null);
    }

    public static void ConnectFBAndDoStackedOperation() => FBConnector.ConnectFB(connected =>
    {
        // False arrives here only when the device has no network, since ConnectFB does not call
        // back after a failed or cancelled login.
        if (!connected)
        {
            // The request stays pending for TryAgain.
            KV_ViewManager.main?.PopupDialogByDef("FBFailedDialog", null);
            return;
        }
        GameApp.player.GetRemoteRecoder(null);
        var op = stackedOperation;
        if (op == null)
        {
            return;
        }
        // Emptied before anything opens, so a request stacked while the dialog or screen is
        // opening is not wiped afterwards.
        stackedOperation = null;
        if (op.kind == OperationKind.Invite)
        {
            KV_ViewManager.main?.PopupDialogByDef("InviteDialog", null);
        }
        else
        {
            KV_ViewManager.main?.GotoScreenForward("LeaderBoardScreen", null);
        }
    });

    public static void TryAgain() => ConnectFBAndDoStackedOperation();

    public static void DisConnectFB()
    {
        KV_Facebook.DisConnect(null);
        // Raised as soon as DisConnect returns; FBConnector.DisConnectFB does not raise it.
        onFBDisconnect?.Invoke();
    }

    internal static void Reset()
    {
        stackedOperation = null;
        onFBConnect = null;
        onFBDisconnect = null;
    }

    private static void RaiseConnect() => onFBConnect?.Invoke();

    public static class FBConnector
    {
        public static bool CheckConnected() => KV_Facebook.IsConnectedAndUpdate();

        /// <summary>
        /// The connection check comes first, so IsConnectedAndUpdate runs even when the device is
        /// offline.
        /// </summary>
        public static bool CheckConnectedAndReach() =>
            CheckConnected() && DeviceProfile.Current.internetReachability != NetworkReachability.NotReachable;

        /// <summary>
        /// Calls back with true after a login and with false when there is no network. The overlay
        /// and the input block set at the start must be undone on each way out, or the screens stay
        /// locked.
        /// </summary>
        public static void ConnectFB(Action<bool>? callback)
        {
            KV_ViewManager.SetLoadingHud(true, 8f, false);
            SetManagerInteractable(false);
            if (DeviceProfile.Current.internetReachability == NetworkReachability.NotReachable)
            {
                KV_ViewManager.SetLoadingHud(false, 0f, false);
                SetManagerInteractable(true);
                callback?.Invoke(false);
                return;
            }
            KV_Facebook.Connect(ok =>
            {
                // Read before the overlay is hidden, because the answer comes from the overlay
                // instance itself. No overlay, or one of another type, counts as not cancelled.
                var cancelled = KV_ViewManager.loadingInstance is LoadingHud hud && hud.IsCancelled();
                KV_ViewManager.SetLoadingHud(false, 0f, false);
                SetManagerInteractable(true);
                // A failed login or an overlay the player gave up on ends quietly.
                if (ok && !cancelled)
                {
                    // Subscribers of onFBConnect run before the callback, so they have reacted to
                    // the login by the time the parked request opens its screen.
                    RaiseConnect();
                    callback?.Invoke(true);
                }
            });
        }

        public static void DisConnectFB(Action? callback) => KV_Facebook.DisConnect(callback);

        private static void SetManagerInteractable(bool value)
        {
            if (KV_ViewManager.main is { } mgr)
            {
                mgr.interactable = value;
            }
        }
    }
}
