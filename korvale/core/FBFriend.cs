namespace Korvale.Public;

/// <summary>A social-network user: the id, the names and picture, and a text map of extra values (leaderboard values and their times).</summary>
public partial class FBFriend
{
    public FBFriend()
    {
    }

    public FBFriend(string fbId) => this.fbId = fbId;

    public string fbId { get; set; } = "";

    public string? firstName { get; set; }

    public string? middleName { get; set; }

    public string? lastName { get; set; }

    public string? name { get; set; }

    public string? picUrl { get; set; }

    public Dictionary<string, string> property { get; set; } = [];
}
