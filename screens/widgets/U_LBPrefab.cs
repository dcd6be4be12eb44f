/*
 * Fills one leaderboard row from a friend record. Update shows the row, works out level and score,
 * sets name, rank and cup, and last starts the routine that loads the picture. SetInfo has to run
 * before the other two steps, because they read the friend it stores.
 */
using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Korvale.Public;
using KVUI.UIFrame;

/// <summary>One friend of the friends leaderboard: picture, name ("You" for the player), score, rank and a cup for the first three.</summary>
public class U_LBPrefab : Behaviour
{
    public FBFriend? aFriend;
    public int rank;
    public int level;
    public SceneObject? Content;
    public Text? FBName;
    public Text? info;
    public Text? rankText;
    public Image? pic;
    public Image? cap;
    public Sprite? unknowperson;

    public void Update(FBFriend friend, int rank)
    {
        SetActive(true);
        SetInfo(friend);
        SetNameRankCup(rank);
        StartRoutine(SetPic());
    }

    public void SetActive(bool active) => (Content ?? sceneObject).SetActive(active);

    public void SetInfo(FBFriend friend)
    {
        aFriend = friend;
        // A missing or non-numeric "Level" counts as level 0. The score shown is looked up from
        // this level, not read from the friend record.
        level = friend.property.TryGetValue("Level", out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : 0;
        LevelMgr.ScoreGetByLevel(level, out var score);
        if (info != null)
        {
            info.text = KV_Localization.GetText("LeaderBoardScore", (string?)null) + score.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void SetNameRankCup(int rank)
    {
        this.rank = rank;
        var isMe = aFriend != null && KV_Facebook.me != null && aFriend.fbId == KV_Facebook.me.fbId;
        if (FBName != null)
        {
            FBName.text = isMe ? "You" : CutName(aFriend?.name);
        }
        if (cap != null)
        {
            // Rank 2 loads "lb_cup2"; rank 4 loads nothing. Without a sprite the cup object is
            // hidden, so a reused row does not keep an old cup.
            var cup = rank is >= 1 and <= 3 ? Assets.LoadSprite("GameSprite/LeaderBoardPrefab/lb_cup" + rank.ToString(CultureInfo.InvariantCulture)) : null;
            cap.sceneObject.SetActive(cup != null);
            if (cup != null)
            {
                cap.sprite = cup;
            }
        }
        if (rankText != null)
        {
            rankText.text = rank.ToString(CultureInfo.InvariantCulture);
        }
    }

    public System.Collections.IEnumerator SetPic() => FriendPicture.Load(aFriend?.picUrl, pic, unknowperson);

    /// <summary>A name longer than 14 characters shows its first 13 and "...".</summary>
    public static string CutName(string? name)
    {
        name ??= "";
        // 14 characters stay whole, while 15 become 13 plus the dots, 16 in all. A null name gives
        // an empty text.
        return name.Length > 14 ? name[..13] + "..." : name;
    }
}
