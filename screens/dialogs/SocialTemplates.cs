/*
 * Makes three social views in code: the paged how-to-play dialog, the invitation list and the
 * friends leaderboard. Register hands their builders to Templates under prefab paths, so a tree is
 * made only when its builder is called, and stores the cup sprites in Assets. Each builder creates
 * a root through DialogKit, adds its parts and fills the fields of the view component. The two
 * lists share ScrollList and each get an inactive row as a template. Small pictures, the back
 * arrow and the tick boxes, are computed pixel by pixel here.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using KVUI.UIFrame;

/// <summary>Builds and registers the how-to-play pages, the invitation list and the friends leaderboard.</summary>
public static class SocialTemplates
{
    private static readonly Color TileFace = Color.Hex("#FFF4DE");
    private static readonly Color TileEdge = Color.Hex("#D9C7A3");
    private static readonly Color Letter = Color.Hex("#24324A");
    /// <summary>
    /// Has three uses: it marks the tiles of a found word, Page compares against it to choose the
    /// letter colour, and TickBox takes it as the gold of a ticked box.
    /// </summary>
    private static readonly Color Selected = Color.Hex("#FFC94A");
    private static readonly Color Hinted = Color.Hex("#8FE3B0");

    public static void Register()
    {
        // The methods are passed, not called. The path is the key a view is looked up by, so it
        // must stay equal to the one asked for.
        Templates.Register("Prefabs/Dialogs/HowToPlayDialog", HowToPlay);
        Templates.Register("Prefabs/Dialogs/" + InviteDialog.ViewName, Invite);
        Templates.Register("Prefabs/Screens/" + LeaderBoardScreen.ViewName, LeaderBoard);
        Assets.RegisterSprite("GameSprite/LeaderBoardPrefab/lb_cup1", GameIcons.CupOf(Color.Hex("#FFD54F")));
        Assets.RegisterSprite("GameSprite/LeaderBoardPrefab/lb_cup2", GameIcons.CupOf(Color.Hex("#CFD8E3")));
        Assets.RegisterSprite("GameSprite/LeaderBoardPrefab/lb_cup3", GameIcons.CupOf(Color.Hex("#E0955A")));
    }

    /// <summary>
    /// Builds a window of 800 by 620 over a strip of three pages side by side. The title, the text
    /// and the dots lie outside the window, on the card, so they stay put while the pages move.
    /// </summary>
    public static SceneObject HowToPlay()
    {
        var (root, view, card) = DialogKit.Dialog<ActionDialog>("HowToPlayDialog", new Vector2(900, 1320));
        DialogKit.CloseButton(card, size: 100, fromCorner: new Vector2(-95, -85));

        var pagesObject = SceneObject.CreateUI("Pages", card);
        var viewport = pagesObject.rectTransform!;
        viewport.sizeDelta = new Vector2(800, 620);
        viewport.anchoredPosition = new Vector2(0, 170);
        // Clips the strip to the window; without it the neighbouring pages would show beside the
        // current one.
        pagesObject.AddComponent<RectMask2D>();
        var hit = pagesObject.AddComponent<Image>();
        // Almost clear, but it gives the window a surface that a drag can start on between the
        // tiles.
        hit.color = new Color(1, 1, 1, 0.04f);
        hit.sprite = ShapeTextures.RoundedRect(128, 128, 28);
        hit.type = ImageType.Sliced;

        var contentObject = SceneObject.CreateUI("Content", pagesObject.transform);
        var content = contentObject.rectTransform!;
        content.sizeDelta = new Vector2(2400, 620);
        // The strip is 2400 wide and the first page's centre lies 400 from its left end, so a
        // pivot of 400 / 2400 = 1/6 puts the strip's origin on that centre. Page relies on it when
        // it places the pages at 0, 800 and 1600; another number of pages needs another width and
        // pivot.
        content.pivot = new Vector2(1f / 6f, 0.5f);
        // Added but switched off, so it does not move the strip by itself at the start.
        contentObject.AddComponent<SpringPosition>().enabled = false;
        // The leading blank keeps CAT in columns 1 to 3. The mark covers all four letters of row
        // 1, DOGS.
        Page(content, 0, [" CAT", "DOGS", "BIRD"], (1, [0, 1, 2, 3]), Selected);
        // Row -1 matches no row, so nothing is marked; the two blanks in each of the upper rows
        // get arrows instead.
        Page(content, 1, ["D  S", "B  D", "OIGR"], (-1, []), Selected, falling: true);
        // Marks one letter only, the M of MILK, in the colour of a hint.
        Page(content, 2, ["CAKE", "MILK", "TEAS"], (1, [0]), Hinted);

        var icons = pagesObject.AddComponent<PageIconsAndText>();
        icons.TextTpye = "HowToPlay";
        icons.PageIconOn = ShapeTextures.Pill(48, KV_UITemplates.Gold);
        icons.PageIconOff = ShapeTextures.Pill(48, new Color(1, 1, 1, 0.3f));
        icons.Title = DialogKit.Label("PageTitle", card, "", 64, Color.white, title: true, width: 800).At(0, -220);
        var body = DialogKit.Label("PageText", card, "", 42, KV_UITemplates.SoftText, width: 760, height: 150).At(0, -330);
        icons.Contenet = body;
        // One dot for each of the three pages, from left to right.
        icons.PageIcon = [Dot(card, -50), Dot(card, 0), Dot(card, 50)];

        var scroll = pagesObject.AddComponent<P_ScrollCenterOnItem>();
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.horizontal = true;
        scroll.vertical = false;
        // Comes last, when the pages exist and the content, the window and the directions are set.
        scroll.Init();

        DialogKit.Pill("btn_GotIt", card, "Got it", new Vector2(0, -540), primary: true, size: new Vector2(460, 116));
        view.Bind("btn_GotIt", () => { });
        return root;
    }

    public static SceneObject Invite()
    {
        var (root, view, card) = DialogKit.Dialog<InviteDialog>(InviteDialog.ViewName, new Vector2(920, 1460));
        DialogKit.Label("Title", card, "INVITE FRIENDS", 68, Color.white, title: true, width: 800).At(0, 640);
        DialogKit.CloseButton(card, size: 100, fromCorner: new Vector2(-95, -90));
        var (list, content) = ScrollList(card, new Vector2(860, 1040), new Vector2(0, 40), sensitive: true);
        view.rowParent = content;
        // The template hangs on the list, not on its content, so the layout of the rows does not
        // include it.
        view.rowTemplate = InviteRow(list);
        DialogKit.Pill("btn_SelectAll", card, "Select all", new Vector2(-205, -600), primary: false, size: new Vector2(380, 110));
        var send = DialogKit.Pill("btn_SendInvite", card, "Send", new Vector2(205, -600), primary: true, size: new Vector2(380, 110));
        view.sendButton = send.sceneObject.GetComponent<CanvasGroup>();
        return root;
    }

    public static SceneObject LeaderBoard()
    {
        var (root, view) = DialogKit.Root<LeaderBoardScreen>(LeaderBoardScreen.ViewName);
        var background = SceneObject.CreateUI("Background", root.transform).AddComponent<Image>();
        background.sprite = Sprite.Whole(ShapeTextures.VerticalGradient(KV_UITemplates.Navy, KV_UITemplates.DeepNavy, 256));
        background.rectTransform.Stretch();
        background.raycastTarget = false;
        // The heading hangs from the top and the list fills what is left, so a banner at the bottom shortens the list only.
        DialogKit.PinTop(DialogKit.IconButton("btn_Back", root.transform, Chevron, new Vector2(-440, 860), 110).transform);
        DialogKit.PinTop(DialogKit.Label("Title", root.transform, "FRIENDS", 84, Color.white, title: true, width: 800).At(0, 860).transform);
        DialogKit.PinTop(DialogKit.Label("Subtitle", root.transform, "Who has reached the farthest?", 42, KV_UITemplates.SoftText, width: 800).At(0, 770).transform);
        var (list, content) = ScrollList(root.transform, new Vector2(984, 1560), new Vector2(0, -60), sensitive: false);
        // From here the size and position given to ScrollList are replaced: the list stretches
        // with the screen, 120 above the bottom and 240 below the top, and is 2 * 492 = 984 wide.
        // On a parent 1920 high that gives 1560 again.
        list.anchorMin = new Vector2(0.5f, 0f);
        list.anchorMax = new Vector2(0.5f, 1f);
        list.offsetMin = new Vector2(-492f, 120f);
        list.offsetMax = new Vector2(492f, -240f);
        view.rowParent = content;
        view.rowTemplate = LeaderRow(list);
        return root;
    }

    public static Sprite Chevron => ShapeTexturesChevron.Value;

    /// <summary>
    /// Lazy runs the drawing on the first use of Chevron and hands out the same sprite afterwards.
    /// </summary>
    [ProcessConstant("a picture made in code once, the same for every start")]
    private static readonly Lazy<Sprite> ShapeTexturesChevron = new(() => GameIconsChevron());

    /// <summary>
    /// Draws an arrow head pointing left, as two thick lines that meet at (0.36, 0.5), in
    /// coordinates from 0 to 1. The pixels are white and only the alpha varies, so the image that
    /// shows it can tint it.
    /// </summary>
    private static Sprite GameIconsChevron()
    {
        const int size = 96;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
                // Distance to the nearer line less half its thickness: negative inside the stroke,
                // 0 on its edge, positive outside.
                var d = Math.Min(Segment(p, new(0.6f, 0.24f), new(0.36f, 0.5f)), Segment(p, new(0.36f, 0.5f), new(0.6f, 0.76f))) - 0.06f;
                // Multiplying by size turns the distance into pixels, which gives a soft edge one
                // pixel wide: d = 0 gives 0.5, half a pixel inwards gives 1 and half a pixel
                // outwards gives 0.
                var a = Math.Clamp(0.5f - (d * size), 0f, 1f);
                var i = ((y * size) + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(a * 255f);
            }
        }
        return new Sprite(new Texture(size, size, pixels, "chevron"), new Rect(0, 0, size, size));
    }

    /// <summary>
    /// Distance from p to the line piece from a to b. h is how far along the piece the nearest
    /// point lies, and clamping it makes the ends round: for a = (0,0), b = (1,0) and p = (2,0) it
    /// falls from 2 to 1 and the distance is 1. The two ends must differ, or the division is 0 by
    /// 0.
    /// </summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - (ba * h)).Length();
    }

    /// <summary>
    /// Builds a vertical list whose own rectangle is the window. The rows belong under the returned
    /// Content; the returned List is for placing the whole and for holding the row template.
    /// </summary>
    private static (RectTransform List, RectTransform Content) ScrollList(Transform parent, Vector2 size, Vector2 at, bool sensitive)
    {
        var o = SceneObject.CreateUI("List", parent);
        var rect = o.rectTransform!;
        rect.sizeDelta = size;
        rect.anchoredPosition = at;
        o.AddComponent<RectMask2D>();
        var hit = o.AddComponent<Image>();
        // Fully clear, there only so that drags between the rows have something to hit.
        hit.color = new Color(1, 1, 1, 0f);
        var contentObject = SceneObject.CreateUI("Content", o.transform);
        var content = contentObject.rectTransform!;
        // Spans the list's width and hangs from its top edge; with the pivot at the top it grows
        // downwards as rows are added.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 0);
        var layout = contentObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 18;
        layout.padding = new RectOffset(0, 0, 8, 8);
        layout.childAlignment = TextAnchor.UpperCenter;
        // Rows keep the size that Fixed gives them; the group only places them, without
        // stretching.
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        // Sets the content's height from its rows, which is what there is to scroll. Three
        // leaderboard rows give 3 * 150 + 2 * 18 + 16 = 502.
        contentObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        ScrollRect scroll = sensitive ? o.AddComponent<U_ScrollRectSensitivity>() : o.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = rect;
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        return (rect, content);
    }

    /// <summary>
    /// Lays out one leaderboard row and stores its parts in the row component. The texts are left
    /// empty, as the values belong to a player.
    /// </summary>
    private static SceneObject LeaderRow(Transform parent)
    {
        var o = SceneObject.CreateUI("LBRow", parent);
        Fixed(o, new Vector2(960, 150));
        var row = o.AddComponent<U_LBPrefab>();
        var bg = o.AddComponent<Image>();
        bg.sprite = ShapeTextures.RoundedRect(128, 128, 32);
        bg.type = ImageType.Sliced;
        bg.color = new Color(1, 1, 1, 0.08f);
        row.rankText = DialogKit.Label("Rank", o.transform, "", 52, KV_UITemplates.Gold, title: true, width: 90).At(-420, 0);
        row.cap = DialogKit.Icon("Cup", o.transform, GameIcons.CupShape, 78, Color.white).At(-330, 0);
        row.unknowperson = GameIcons.Person;
        row.pic = Avatar(o.transform, new Vector2(-220, 0));
        var name = DialogKit.Label("Name", o.transform, "", 48, Color.white, title: true, width: 420).At(70, 0);
        name.alignment = TextAnchor.MiddleLeft;
        row.FBName = name;
        var info = DialogKit.Label("Info", o.transform, "", 38, KV_UITemplates.SoftText, width: 220).At(360, 0);
        info.alignment = TextAnchor.MiddleRight;
        row.info = info;
        row.Content = o;
        // Kept inactive, so the bare template does not show in the list.
        o.SetActive(false);
        return o;
    }

    private static SceneObject InviteRow(Transform parent)
    {
        var o = SceneObject.CreateUI("InviteRow", parent);
        Fixed(o, new Vector2(840, 140));
        var row = o.AddComponent<U_InvitePrefab>();
        var bg = o.AddComponent<Image>();
        bg.sprite = ShapeTextures.RoundedRect(128, 128, 32);
        bg.type = ImageType.Sliced;
        bg.color = new Color(1, 1, 1, 0.08f);
        row.unknowperson = GameIcons.Person;
        row.pic = Avatar(o.transform, new Vector2(-330, 0));
        var name = DialogKit.Label("Name", o.transform, "", 46, Color.white, title: true, width: 460).At(10, 0);
        name.alignment = TextAnchor.MiddleLeft;
        row.FBName = name;
        var toggle = o.AddComponent<U_InviteToggle>();
        // The trigger sits on the row object, not on the box, and the row's background gives it
        // the full width to be touched on.
        toggle.Trigger = o.AddComponent<P_BasicEventTrigger>();
        toggle.tog_selected = TickBox(true);
        toggle.tog_unselected = TickBox(false);
        // Starts with the unticked picture; both pictures are handed to the toggle above.
        toggle.mImage = DialogKit.Icon("Toggle", o.transform, toggle.tog_unselected, 84, Color.white).At(340, 0);
        row.selectToggle = toggle;
        row.Content = o;
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The ring is 112 wide and the picture 100, which leaves a rim of 6 all round. Only the
    /// picture is returned, since it is the part a row replaces; until then it shows the person
    /// icon.
    /// </summary>
    private static Image Avatar(Transform parent, Vector2 at)
    {
        var ring = DialogKit.Icon("AvatarRing", parent, ShapeTextures.Pill(128), 112, new Color(1, 1, 1, 0.2f)).At(at.X, at.Y);
        var pic = DialogKit.Icon("Pic", ring.transform, GameIcons.Person, 100, KV_UITemplates.SoftText);
        return pic;
    }

    // A rounded box: gold with a check mark when on, a pale outline face when off.
    private static Sprite TickBox(bool on)
    {
        const int size = 96;
        // Read below with the same index as the new picture, so this texture must keep its pixels
        // and also be 96 wide.
        var check = GameIcons.Check.Texture.Pixels!;
        var pixels = new byte[size * size * 4];
        var gold = Selected.ToBytes();
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f - (size / 2f), y + 0.5f - (size / 2f));
                var d = ShapeTextures.RoundedBoxDistance(p, new Vector2(40, 40), 18);
                // 1 inside the box and 0 outside, with a soft edge one pixel wide.
                var face = Math.Clamp(0.5f - d, 0f, 1f);
                var i = ((y * size) + x) * 4;
                if (on)
                {
                    var c = check[i + 3] / 255f;
                    // Blends from gold to a dark tone by the check mark's alpha c: 0 leaves the
                    // gold, 1 gives 3A 2A 00. Blue has no second term because the dark tone has
                    // none.
                    pixels[i] = (byte)MathF.Round((gold.R * (1 - c)) + (0x3A * c));
                    pixels[i + 1] = (byte)MathF.Round((gold.G * (1 - c)) + (0x2A * c));
                    pixels[i + 2] = (byte)MathF.Round(gold.B * (1 - c));
                    pixels[i + 3] = (byte)MathF.Round(face * 255f);
                }
                else
                {
                    // A band centred 4 pixels inside the edge: full while d is between -6.5 and
                    // -1.5, gone beyond -7.5 and -0.5.
                    var rim = Math.Clamp(0.5f - MathF.Abs(d + 4f) + 3f, 0f, 1f);
                    pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                    // The stronger of the two wins instead of their sum: the inside gets an alpha
                    // of about 31 and the rim about 178.
                    pixels[i + 3] = (byte)MathF.Round(Math.Max(face * 0.12f, rim * 0.7f) * 255f);
                }
            }
        }
        return new Sprite(new Texture(size, size, pixels, on ? "tick_on" : "tick_off"), new Rect(0, 0, size, size));
    }

    /// <summary>
    /// States the size twice: as the rectangle's own, which the list's layout leaves alone, and as
    /// the preferred size for whatever asks the layout element.
    /// </summary>
    private static void Fixed(SceneObject o, Vector2 size)
    {
        o.rectTransform!.sizeDelta = size;
        var e = o.AddComponent<LayoutElement>();
        e.preferredWidth = size.X;
        e.preferredHeight = size.Y;
    }

    /// <summary>
    /// Gets no sprite here; the on and off pictures are given to PageIconsAndText together with the
    /// dots.
    /// </summary>
    private static Image Dot(RectTransform card, float x)
    {
        var dot = SceneObject.CreateUI("Dot", card).AddComponent<Image>();
        dot.rectTransform.sizeDelta = new Vector2(26, 26);
        dot.rectTransform.anchoredPosition = new Vector2(x, -430);
        dot.raycastTarget = false;
        return dot;
    }

    // One page: a small board of letter tiles, some of them marked, and for the falling page arrows under the gaps.
    private static void Page(RectTransform content, int index, string[] rows, (int Row, int[] Columns) marked, Color mark, bool falling = false)
    {
        var page = SceneObject.CreateUI(index.ToString(System.Globalization.CultureInfo.InvariantCulture), content.transform);
        page.rectTransform!.sizeDelta = new Vector2(800, 620);
        // Counted from the strip's origin, which its pivot puts on the centre of page 0.
        page.transform.localPosition = new Vector3(800 * index, 0, 0);
        page.AddComponent<P_ScrollCenterItemInfo>();
        const float tile = 130f;
        var tileSprite = ShapeTextures.RoundedRect(128, 128, 24);
        for (var r = 0; r < rows.Length; r++)
        {
            for (var c = 0; c < rows[r].Length; c++)
            {
                var ch = rows[r][c];
                // Centres a board of four columns and three rows: x runs -219, -73, 73, 219 and y
                // runs 150, 0, -150. Boards of another size would sit off the middle.
                var at = new Vector2((c - 1.5f) * (tile + 16), (1 - r) * (tile + 20));
                if (ch == ' ')
                {
                    if (falling)
                    {
                        // The body font is tried first for the arrow, and the fallback is used
                        // when loading it gives null.
                        DialogKit.Label("Arrow", page.transform, "↓", 70, KV_UITemplates.Gold, width: tile,
                            font: Assets.LoadFont(Assets.BodyFontPath, 70, "↓") ?? Assets.FallbackFont(70, "↓")).At(at.X, at.Y);
                    }
                    continue;
                }
                var on = r == marked.Row && marked.Columns.Contains(c);
                // Made before the face and 7 units lower, so that it lies behind and only its
                // lower rim shows, as the tile's thickness.
                var edge = DialogKit.Icon("Tile", page.transform, tileSprite, tile, on ? Color.Hex("#D9A43A") : TileEdge).At(at.X, at.Y - 7);
                edge.type = ImageType.Sliced;
                var face = DialogKit.Icon("Face", page.transform, tileSprite, tile, on ? mark : TileFace).At(at.X, at.Y);
                face.type = ImageType.Sliced;
                // Only tiles marked in the selection gold get the darker letter; hinted and plain
                // tiles share the normal one.
                DialogKit.Label("Letter", face.transform, ch.ToString(), 78, on && mark == Selected ? Color.Hex("#3A2A00") : Letter, title: true, width: tile);
            }
        }
    }
}
