using System.Globalization;
using Engine;
using Korvale.Public;
using KVUI.UIFrame;

/// <summary>
/// The friends leaderboard: the player and the friends who play, by reached level, one
/// <see cref="U_LBPrefab"/> row each, with cups for the first three.
/// </summary>
public class LeaderBoardScreen : KV_ScreenView
{
    public const string ViewName = "LeaderBoardScreen";

    /// <summary>The row template and the list they go in.</summary>
    public SceneObject? rowTemplate;
    public Transform? rowParent;

    private readonly List<U_LBPrefab> _rows = [];
    private string? _backTo;

    public IReadOnlyList<U_LBPrefab> rows => _rows;

    public override void OnLoad(object? args)
    {
        BtnActions.TryAdd("btn_Back", OnBack);
        BtnActions.TryAdd("btn_AndroidBack", OnBack);
        var current = viewManager?.GetCurrScreenName();
        _backTo = current != null && current != ViewName ? current : _backTo;
        base.OnLoad(args);
        Fill();
    }

    public override void OnUnload()
    {
        foreach (var row in _rows)
        {
            EngineObject.Destroy(row.sceneObject);
        }
        _rows.Clear();
        base.OnUnload();
    }

    /// <summary>The player and friends, highest level first; ties keep the player above.</summary>
    public static List<FBFriend> Ranked()
    {
        var list = new List<FBFriend>();
        if (KV_Facebook.me is { } me)
        {
            var mine = new FBFriend(me.fbId) { name = me.name, picUrl = me.picUrl, property = new Dictionary<string, string>(me.property) };
            // A friend's "Level" is the count of levels finished (what the cloud keeps); the player's own is one
            // below the level reached, or the player would rank above a friend who finished one level more.
            mine.property.TryAdd("Level", (GameApp.player.TopLevel - 1).ToString(CultureInfo.InvariantCulture));
            list.Add(mine);
        }
        foreach (var friend in KV_Facebook.fbFriends?.Values ?? Enumerable.Empty<FBFriend>())
        {
            if (friend.fbId != KV_Facebook.me?.fbId)
            {
                list.Add(friend);
            }
        }
        return [.. list.OrderByDescending(LevelOf)];
    }

    private static int LevelOf(FBFriend f) =>
        f.property.TryGetValue("Level", out var t) && int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : 0;

    private void Fill()
    {
        if (rowTemplate == null || rowParent == null)
        {
            return;
        }
        var rank = 0;
        foreach (var friend in Ranked())
        {
            var o = EngineObject.Instantiate(rowTemplate, rowParent);
            o.SetActive(true);
            var row = o.GetComponent<U_LBPrefab>()!;
            row.Update(friend, ++rank);
            _rows.Add(row);
        }
    }

    private void OnBack()
    {
        var to = _backTo ?? (Templates.Exists("Prefabs/Screens/HomeScreen") ? "HomeScreen" : PlayGroundScreen.ViewName);
        viewManager?.GotoScreenBack(to, null);
    }
}
