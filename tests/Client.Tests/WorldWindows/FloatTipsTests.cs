using System.Numerics;
using Client.Data;
using Client.Login;
using Client.Message;
using Client.Roles;
using Client.UI;
using Engine.Scene;
using Engine.Scene3D;
using Engine.UI;

namespace Client.Tests.WorldWindows;

using Client.Frames;

/// <summary>
/// The floating texts over the roles, with the local player and two monsters in front of a camera
/// at the origin looking along +z: what shows for which change, merging, the pool, the pop, rise and
/// fade as the camera projects them, and the texts that follow the server's messages.
/// </summary>
public sealed class FloatTipsTests : ClientTest, IDisposable
{
    /// <summary>
    /// Local is the local player; the other three go into the role map. Other stands for a role
    /// that is neither the local player nor one of the two monsters under test.
    /// </summary>
    private const int Local = 1001, Near = 2000001, Far = 2000002, Other = 1002;
    private readonly WorldWindowHarness _h = new();
    private readonly RoleFloatTipsFrame _f;
    private readonly Camera _cam;
    private readonly Dummy _near, _far;

    /// <summary>
    /// A role whose head is wherever the test puts it, so a text's anchor is known without a model
    /// or animation.
    /// </summary>
    private sealed class Dummy : NPC
    {
        public Vector3 Head;
        public Dummy(int id, Vector3 head) { ID = id; Head = head; m_bGetAttribute = true; }
        public override Vector3 GetHeadPos() => Head;
    }

    /// <summary>
    /// The roles, camera and settings are in place before the window is created. Head positions
    /// have positive z so that they project in front of the camera; Near is at depth 8 and Far at
    /// 20, which the sorting test relies on.
    /// </summary>
    public FloatTipsTests()
    {
        var camGo = new GameObject("Main Camera");
        _cam = camGo.AddComponent<Camera>();
        var roles = RoleMgr.Instance;
        roles.m_pLocalPlayer = new LocalPlayer { ID = Local };
        _near = new Dummy(Near, new Vector3(-1, 1, 8));
        _far = new Dummy(Far, new Vector3(2, 0, 20));
        roles.m_roleMap[Near] = _near;
        roles.m_roleMap[Far] = _far;
        roles.m_roleMap[Other] = new Dummy(Other, new Vector3(0, 0, 12));
        Set(EGameSettings.ShowHPMPText, true);
        Set(EGameSettings.ShowSkillNameFloatTip, true);
        _f = Assert.IsType<RoleFloatTipsFrame>(GameFrameMgr.Instance.CreateFrame(GameFrameType.RoleFloatTipsFrame));
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Settings are stored as numbers in the shared GameSet, 1 for on and 0 for off.
    /// </summary>
    private static void Set(EGameSettings key, bool on) => GameSet.Instance.m_vecSettings[key] = on ? 1 : 0;

    /// <summary>
    /// Raises the change through the same event channel the window listens to. A negative change is
    /// a loss, a positive one a gain and zero a miss; the source is the local player unless stated,
    /// as changes between two other roles are not shown.
    /// </summary>
    private static void Hit(int target, double change, int source = Local, bool crit = false) =>
        TGameMessage.Broadcast(GameEventType.HPChangeEvent, new tagShowHPChangeEvent { RoleID = target, SrcRoleID = source, nHPChange = change, bCrit = crit });

    /// <summary>
    /// The live texts in the window's own order, reduced to what the tests compare.
    /// </summary>
    private List<(int Role, EChangeType Kind, string Text)> Live() => _f.m_vFloatInfoArray.Select(i => (i.roleID, i.eTypeChange, i.Text)).ToList();

    /// <summary>
    /// Turns seconds into a whole number of frames of the harness clock: with a step of 20 ms, 0.3
    /// s would be 15 frames.
    /// </summary>
    private void Wait(double seconds) => _h.Host.RunFrames((int)Math.Round(seconds * 1000 / _h.Clock.StepMs));

    /// <summary>
    /// The plain losses 100, 50 and 20 on Near make one text, "170", although a critical came
    /// between them. The critical stays "300" by itself, and Far's loss does not join Near's.
    /// </summary>
    [Fact]
    public void Losses_in_one_frame_merge_criticals_stand_alone_and_a_second_miss_in_the_frame_is_dropped()
    {
        Hit(Near, -100);
        Hit(Near, -50);
        Hit(Near, -300, crit: true);
        Hit(Near, -20);
        Hit(Far, -5);
        Hit(Near, 0);
        // A loss this small counts as a miss and not as a number. Near already has a miss from the
        // line above in this frame, so nothing is added and the 170 is unchanged.
        Hit(Near, -0.05);
        Hit(Near, 40);
        Assert.Equal([
            (Near, EChangeType.EChange_HPDec, "170"), (Near, EChangeType.EChange_Crit, "300"),
            (Far, EChangeType.EChange_HPDec, "5"), (Near, EChangeType.EChange_Miss, "Miss"), (Near, EChangeType.EChange_HPInc, "+40"),
        ], Live());
        // Reading by index works here because no frame has run yet to sort the texts.
        Assert.Equal(RoleFloatTipsFrame.yellowColor, _f.m_vFloatInfoArray[1].Label.Color);
        Assert.Equal(RoleFloatTipsFrame.whiteColor, _f.m_vFloatInfoArray[0].Label.Color);

        // Once drawn, a text takes no more: the next loss and the next miss are texts of their own.
        _h.Frame();
        Hit(Near, -7);
        Hit(Near, 0);
        // Five texts from before the frame and two new ones; a merge would have left fewer.
        Assert.Equal(7, _f.m_vFloatInfoArray.Count);
        Assert.Contains((Near, EChangeType.EChange_HPDec, "7"), Live());
        // The local player's own loss is pink.
        Hit(Local, -9, source: Near);
        Assert.Equal(RoleFloatTipsFrame.pinkColor, _f.m_vFloatInfoArray[^1].Label.Color);
    }

    /// <summary>
    /// Enters one step earlier than Hit: ShowHPChange is given the server's record, and a loss and
    /// a critical must come out as they do from a broadcast event.
    /// </summary>
    [Fact]
    public void A_monsters_released_hit_from_the_local_player_shows_as_its_number()
    {
        _near.MaxHP = 1000;
        _near.HP = 1000;
        Client.CombatSys.HoldBackShow.ShowHPChange(_near, new tagNS_RoleHPChange { RoleID = Near, SrcRoleID = Local, HPChange = -123 }, new());
        Client.CombatSys.HoldBackShow.ShowHPChange(_near, new tagNS_RoleHPChange { RoleID = Near, SrcRoleID = Local, HPChange = -250, bCrit = true }, new());
        Assert.Equal([(Near, EChangeType.EChange_HPDec, "123"), (Near, EChangeType.EChange_Crit, "250")], Live());
    }

    /// <summary>
    /// Columns are the health text setting, the keep-critical setting, target, source, critical and
    /// whether it shows. With health text on, a change shows if the local player is target or
    /// source; two other roles show nothing, even for a critical with both settings on. With it
    /// off, a critical still shows if keep-critical is on, and a plain hit does not.
    /// </summary>
    [Theory]
    [InlineData(true, false, Near, Local, false, true)]
    [InlineData(true, false, Local, Near, false, true)]
    [InlineData(true, true, Near, Other, true, false)]
    [InlineData(false, true, Near, Local, false, false)]
    [InlineData(false, true, Near, Local, true, true)]
    [InlineData(false, false, Near, Local, true, false)]
    public void The_settings_and_who_is_involved_decide_whether_a_change_shows(bool showHp, bool keepCrit, int target, int source, bool crit, bool shows)
    {
        Set(EGameSettings.ShowHPMPText, showHp);
        Set(EGameSettings.KeepCritText, keepCrit);
        Hit(target, -10, source, crit);
        Assert.Equal(shows ? 1 : 0, _f.m_vFloatInfoArray.Count);
    }

    /// <summary>
    /// Follows one rising text through its life against the formula for its place, size and alpha,
    /// then does the same for a fixed text, and ends with the sorting of both by distance.
    /// </summary>
    [Fact]
    public void A_rising_text_pops_rises_fades_at_the_head_it_was_drawn_at_while_a_fixed_one_follows_the_head()
    {
        Hit(Near, -100);
        var info = _f.m_vFloatInfoArray.Single();
        var label = info.Label.Transform;
        var start = info.startTime;
        // A copy of the vector, so it keeps the head's first place when the head is moved further
        // down.
        var anchor = _near.Head;
        _h.Frame();
        // The first frame places the text but leaves it at scale zero; the pop is seen from the
        // next frame.
        Assert.Equal(Vector3.Zero, label.LocalScale);

        var root = UIRoot.Find(label)!;
        // Runs frames until the text has at least the given age, then checks it against values
        // worked out from the real age, as a frame can overshoot. The scale given is used only
        // after BombTime, before that it is 0.32 / t; a negative alpha would skip the alpha check.
        void At(double age, float scale, float alpha)
        {
            while (Client.Common.Tools.RunTime - start < age) _h.Frame();
            float t = Client.Common.Tools.RunTime - start;
            float s = t <= RoleFloatTipsFrame.BombTime ? 0.32f / t : scale;
            float f = t <= RoleFloatTipsFrame.BombTime ? 0 : t / info.stayTime;
            var p = _cam.WorldToScreenPoint(anchor);
            // The text starts 55 pixels over the projected head and rises by up to 50 with an
            // eased start and end: f = 0 adds 0, f = 0.5 adds 25 and f = 1 adds 50. Its own random
            // offset comes on top.
            float x = p.X + info.ptOffset.X, y = p.Y + 55 + 50 * (1 - MathF.Cos(f * MathF.PI)) / 2 + info.ptOffset.Y;
            // The projected y grows upwards, while ScreenToUI is given one counted from the top,
            // hence the subtraction from the screen height.
            var ui = root.ScreenToUI(new Vector2(x, UIRoot.ScreenHeight - y));
            Assert.Equal(ui.X, label.Position.X, 0.01f);
            Assert.Equal(ui.Y, label.Position.Y, 0.01f);
            Assert.Equal(s, label.LocalScale.X, 0.001f);
            // The alpha stays at 1 until DelayTime and is then 1 - f. As f is counted from the
            // text's birth and not from the delay, the fade starts with a step down.
            if (alpha >= 0) Assert.Equal(t > RoleFloatTipsFrame.DelayTime ? 1 - f : 1, info.Alpha, 0.001f);
        }
        At(0.2, 0, 1);
        // 0.32 / 0.2 is 1.6, and a frame that lands a little after 0.2 s makes it slightly less.
        Assert.InRange(label.LocalScale.X, 1.5f, 1.6f);
        // The head moves: the rising text stays where it was first drawn.
        _near.Head += new Vector3(1, 0, 0);
        At(0.6, 0.7f, 0.5f);
        At(1.0, 0.7f, 0.2f);
        // At about 1 s the alpha is 1 - 1 / stayTime, so the range holds the stay to roughly 1.11
        // to 1.33 s.
        Assert.InRange(info.Alpha, 0.1f, 0.25f);

        var skill = SkillProtoData.Instance.m_mapSkillProto.Values.First(s => s.Name.Length > 0);
        _f.PushRoleUseSkill(Near, skill.ID);
        var fixedText = _f.m_vFloatInfoArray.Single(i => i.eTypeChange == EChangeType.EChange_Skill);
        Wait(0.3);
        _near.Head += new Vector3(0, 1, 0);
        _h.Frame();
        var q = _cam.WorldToScreenPoint(_near.Head);
        // A fixed text sits 80 pixels over the head as it is now, with neither the rise nor an
        // offset in the sum.
        var expected = root.ScreenToUI(new Vector2(q.X, UIRoot.ScreenHeight - (q.Y + 80)));
        Assert.Equal(expected.X, fixedText.Label.Transform.Position.X, 0.01f);
        Assert.Equal(expected.Y, fixedText.Label.Transform.Position.Y, 0.01f);
        Assert.Equal(0.8f, fixedText.Label.Transform.LocalScale.X, 0.001f);
        Assert.Equal(Vector2.Zero, fixedText.ptOffset);

        // The far role's text sorts behind: nearest first, depths from 2.
        Hit(Far, -1);
        _h.Frame();
        Assert.Equal(Far, _f.m_vFloatInfoArray[^1].roleID);
        // The text at index i gets depth i + 2, so the last of n texts has n + 1: three texts
        // would have 2, 3 and 4.
        Assert.Equal(_f.m_vFloatInfoArray.Count + 1, _f.m_vFloatInfoArray[^1].Label.Depth);
        Assert.Equal(2, _f.m_vFloatInfoArray[0].Label.Depth);
    }

    /// <summary>
    /// Runs the life of one number with frames from half a second to ten seconds long, and records
    /// each frame in which it could be seen.
    /// </summary>
    [Theory]
    [InlineData(0.5)]
    [InlineData(1.0)]
    [InlineData(2.5)]
    [InlineData(10.0)]
    public void On_a_starved_window_a_number_still_pops_at_full_strength_and_fades_over_several_frames(double frameSeconds)
    {
        // At a frame a second a text a second and a bit long was drawn once, all but faded, or never.
        _h.Frame();
        Hit(Near, -100);
        var info = _f.m_vFloatInfoArray.Single();
        var drawn = new List<(float Scale, float Alpha)>();
        // The limit of 20 frames ends the loop if the text never expires, and the check after it
        // then fails.
        for (int frames = 0; frames < 20 && _f.m_vFloatInfoArray.Contains(info); frames++)
        {
            // The frame that follows adds one step of its own, so the clock is advanced by that
            // much less and the whole comes to frameSeconds.
            _h.Clock.Advance(frameSeconds * 1000 - _h.Clock.StepMs);
            _h.Frame();
            // Frames with scale zero are left out because nothing is visible in them. The text may
            // also have expired during the frame, so it is looked up again.
            if (_f.m_vFloatInfoArray.Contains(info) && info.Label.Transform.LocalScale.X > 0) drawn.Add((info.Label.Transform.LocalScale.X, info.Alpha));
        }
        string seen = string.Join(", ", drawn.Select(d => $"{d.Scale:0.00} x {d.Alpha:0.00}"));
        Assert.DoesNotContain(info, _f.m_vFloatInfoArray);
        // The first visible frame must be larger than life, which shows that the pop was not
        // skipped by the long step.
        Assert.True(drawn.Count >= 5 && drawn[0].Scale > 1, $"drawn (scale x alpha) {seen}");
        Assert.True(drawn.Count(d => d.Alpha > 0.99f) >= 2, $"drawn (scale x alpha) {seen}");
        // Pairs each drawn frame with the next; the alpha may hold or fall but not come back.
        Assert.True(drawn.Zip(drawn.Skip(1)).All(p => p.Second.Alpha <= p.First.Alpha), $"drawn (scale x alpha) {seen}");
    }

    /// <summary>
    /// The window's picture over a plain ground, drawn from the draw list as the window draws it
    /// (each quad's colour over what is below by its alpha times the glyph's coverage); the mask
    /// marks the pixels the text itself covers fully (quads in its own colour, not its shadow).
    /// </summary>
    private static (Vector3[] Pixels, bool[] Full, int Width) Picture(UIRoot root, Color text, Vector3 ground)
    {
        var list = new Engine.UI.Drawing.UIDrawList();
        root.BuildDrawList(list);
        int w = (int)UIRoot.ScreenWidth, h = (int)UIRoot.ScreenHeight;
        var px = Enumerable.Repeat(ground, w * h).ToArray();
        var full = new bool[w * h];
        var verts = list.Vertices;
        foreach (var b in list.Batches)
        {
            // Only glyph quads are painted; other batches are skipped and leave the ground as it
            // is.
            if (b.Texture is not Engine.UI.Text.GlyphAtlas.Page page) continue;
            // Four vertices make a quad, and the first and third are opposite corners, which is
            // enough for an upright rectangle.
            for (int q = b.FirstVertex; q < b.FirstVertex + b.VertexCount; q += 4)
            {
                var (v0, v2) = (verts[q], verts[q + 2]);
                // The colour is packed with alpha in the top byte, then red, green and blue:
                // 0x80FF0000 is red at about half strength.
                uint c = v0.Color;
                var rgb = new Vector3((c >> 16 & 255) / 255f, (c >> 8 & 255) / 255f, (c & 255) / 255f);
                float a = (c >> 24) / 255f;
                // The shadow is drawn from the same glyphs, so colour is what tells the letters
                // from it.
                bool own = Vector3.Distance(rgb, new Vector3(text.R, text.G, text.B)) < 0.01f;
                for (int y = (int)v0.Y; y < (int)v2.Y; y++)
                    for (int x = (int)v0.X; x < (int)v2.X; x++)
                    {
                        if (x < 0 || y < 0 || x >= w || y >= h) continue;
                        // Samples at the pixel's centre, hence the 0.5, and carries its share of
                        // the quad's width and height over to the texture coordinates.
                        float u = v0.U + (x + 0.5f - v0.X) / (v2.X - v0.X) * (v2.U - v0.U), v = v0.V + (y + 0.5f - v0.Y) / (v2.Y - v0.Y) * (v2.V - v0.V);
                        byte cover = page.Pixels[(int)(v * page.Size) * page.Size + (int)(u * page.Size)];
                        float k = a * cover / 255f;
                        // Blends over what is already there, so the order of the batches counts:
                        // the shadow drawn earlier lies under the letters. With k = 0.5 the result
                        // is halfway between the two colours.
                        px[y * w + x] = rgb * k + px[y * w + x] * (1 - k);
                        // Pixels at the edge of a glyph are partly covered and would mix in the
                        // ground, so they cannot be compared with the plain blend and are left out
                        // of the mask.
                        if (own && cover == 255) full[y * w + x] = true;
                    }
            }
        }
        return (px, full, w);
    }

    /// <summary>
    /// At several ages the text is painted over a grass colour, and the pixels its letters cover
    /// fully are compared with one flat blend of text and ground.
    /// </summary>
    [Fact]
    public void A_fading_text_fades_into_the_ground_in_its_own_colour_never_darker()
    {
        // A red loss over the grass: as it fades each pixel of its letters is its colour over the
        // grass by its alpha, neither darker (its shadow showing through) nor another colour.
        RoleMgr.Instance.LocalPlayer!.SetPos(new Vector3(1, -1, 10), true);
        Hit(Local, -10, source: Near);
        var info = _f.m_vFloatInfoArray.Single();
        var colour = info.Label.Color;
        var grass = new Vector3(0.36f, 0.55f, 0.25f);
        var root = UIRoot.Find(info.Label.Transform)!;
        // The ages must rise, because the clock only runs forward and an age already passed would
        // be checked at a later time.
        foreach (double age in new[] { 0.45, 0.7, 0.85, 1.0, 1.1 })
        {
            while (Client.Common.Tools.RunTime - info.startTime < age) _h.Frame();
            float a = info.Alpha;
            var (pixels, full, _) = Picture(root, colour, grass);
            // What a single layer of the text's colour gives: at alpha 0.5, the middle between it
            // and the grass. A shadow showing through the letters would make the pixels darker
            // than this.
            var expected = new Vector3(colour.R, colour.G, colour.B) * a + grass * (1 - a);
            var letters = Enumerable.Range(0, pixels.Length).Where(i => full[i]).ToList();
            // Without enough pixels in the mask the comparison would prove nothing.
            Assert.True(letters.Count > 20, $"at {age} s only {letters.Count} pixels of the text");
            // The largest error in any of the three channels over the letters' pixels. The limit
            // of 0.06 is about 15 steps of 255, which leaves room for rounding of the packed
            // colour.
            float worst = letters.Max(i => MathF.Max(MathF.Abs(pixels[i].X - expected.X),
                MathF.Max(MathF.Abs(pixels[i].Y - expected.Y), MathF.Abs(pixels[i].Z - expected.Z))));
            Assert.True(worst < 0.06f, $"at {age} s (alpha {a:0.00}) a letter's pixel is {worst:0.000} off {expected}");
        }
    }

    /// <summary>
    /// Each round adds a gain, which rises, and a team text, which is fixed. If the fixed text used
    /// up a turn, the second gain would land in the third range and not in the second.
    /// </summary>
    [Fact]
    public void Rising_texts_take_the_four_quadrants_in_turn_and_fixed_texts_leave_the_turn_alone()
    {
        // Horizontal range, then vertical, in pixels: right and low, left and high, right and
        // high, left and low. Eight rounds go through them twice.
        var ranges = new[] { (10, 80, -10, 30), (-80, 10, 30, 60), (10, 80, 30, 60), (-80, 10, -10, 30) };
        for (int round = 0; round < 8; round++)
        {
            Hit(Near, 1 + round);
            TGameMessage.Broadcast(GameEventType.TeamEvent_Leave, new tagLeaveTeamEvent());
            // The last text is the team one, so the gain is the one before it.
            var o = _f.m_vFloatInfoArray[^2].ptOffset;
            var (x0, x1, y0, y1) = ranges[round % 4];
            Assert.InRange(o.X, x0, x1);
            Assert.InRange(o.Y, y0, y1);
        }
    }

    /// <summary>
    /// Checks that the glyphs for the numbers exist before the first hit, then plays two hits to
    /// their end and checks that none was added.
    /// </summary>
    [Fact]
    public void The_numbers_font_has_its_page_and_the_figures_at_every_size_of_the_pop_from_the_windows_start()
    {
        // Made with the world: the first blows of a fight draw their numbers, large ones above all, without rasterising.
        var font = ResMgr.GetFontAsset(tagFloatInfo.FontName, "");
        Assert.NotNull(font);
        Assert.Equal(1, font.Atlas.PageCount);
        // The page's version is read as its count of glyphs. It is taken before the first hit and
        // compared again at the end, so a glyph made while drawing would show.
        int glyphs = font.Atlas.GetPage(0).Version;
        Assert.True(glyphs >= RoleFloatTipsFrame.FigureCharacters.Length * 30, $"{glyphs} glyphs made with the window");
        Hit(Near, -120);
        Hit(Far, 4567);
        var root = UIRoot.Find(_f.FloatRoot!.Transform)!;
        var list = new Engine.UI.Drawing.UIDrawList();
        int drawn = 0;
        // Runs until both texts have expired, so each size of the pop and of the later scale is
        // drawn at least as often as frames fall on it.
        while (_f.m_vFloatInfoArray.Count > 0)
        {
            _h.Frame();
            root.BuildDrawList(list);
            // Counts batches that use this font's page, proving that the numbers did not come from
            // another font.
            foreach (var b in list.Batches) if (ReferenceEquals(b.Texture, font.Atlas.GetPage(0))) drawn++;
        }
        Assert.True(drawn > 5, "the numbers were not drawn in their font");
        Assert.Equal((1, glyphs), (font.Atlas.PageCount, font.Atlas.GetPage(0).Version));
    }

    /// <summary>
    /// The window fills its pool when it is created; as many critical hits as it prepared must use
    /// up exactly those labels and make no new one.
    /// </summary>
    [Fact]
    public void The_first_texts_of_a_fight_are_made_with_the_window_and_its_first_blows_take_them()
    {
        int n = RoleFloatTipsFrame.PreparedTexts;
        var made = _f.m_vDeleteInfoArray.Select(i => i.Label).ToHashSet();
        Assert.Equal(n, made.Count);
        Assert.All(made, l => Assert.False(l.GameObject.ActiveSelf));
        // Criticals stand alone: each blow is a text of its own.
        for (int i = 0; i < n; i++) Hit(i % 2 == 0 ? Near : Far, -(i + 1), crit: true);
        _h.Frame();
        // Compared as sets, because the frame has sorted the live texts by distance.
        Assert.Equal(made, _f.m_vFloatInfoArray.Select(i => i.Label).ToHashSet());
        // The counter and the number of children would both exceed n if a label had been created
        // for a hit.
        Assert.Equal((n, n), (_f.counter, _f.FloatRoot!.Transform.ChildCount));
        // Losses run from 1 to n, so this is the eighth hit; a label taken from the pool must
        // carry the text of its new use.
        Assert.Equal("8", _f.m_vFloatInfoArray.Single(i => i.Value == -8).Text);
    }

    /// <summary>
    /// Fills the window with 300 texts, half on each monster, takes the monsters away in two
    /// different ways, lets the rest expire, and then asks for 300 again.
    /// </summary>
    [Fact]
    public void Expired_texts_and_texts_of_roles_gone_go_back_to_the_pool_and_their_labels_are_used_again()
    {
        // Even numbers go to Near and odd ones to Far, 150 each. The values are gains, which do
        // not merge, and the first is zero and so a miss.
        for (int i = 0; i < 300; i++) Hit(i % 2 == 0 ? Near : Far, i, source: Local);
        _h.Frame();
        var labels = _f.m_vFloatInfoArray.Select(i => i.Label).ToHashSet();
        Assert.Equal(300, labels.Count);

        // A role that leaves the world takes its texts at the next frame; a dead one keeps them.
        RoleMgr.Instance.m_roleMap.Remove(Far);
        // Near also leaves the role map, but is entered in the list of the dead, and that alone is
        // what keeps its texts.
        RoleMgr.Instance.m_roleMap.Remove(Near);
        RoleMgr.Instance.m_listDeadCreature.Add(_near);
        _h.Frame();
        Assert.Equal(150, _f.m_vFloatInfoArray.Count);
        Assert.All(_f.m_vFloatInfoArray, i => Assert.Equal(Near, i.roleID));
        // The 300 texts had emptied the prepared pool, so it now holds just Far's 150.
        Assert.Equal(150, _f.m_vDeleteInfoArray.Count);
        Assert.All(_f.m_vDeleteInfoArray, i => Assert.False(i.Label.GameObject.ActiveSelf));
        Wait(1.3);
        Assert.Empty(_f.m_vFloatInfoArray);

        for (int i = 0; i < 300; i++) Hit(Near, i + 1);
        Assert.Equal(300, _f.counter);
        // The new texts may use only labels seen in the first round; together with the unchanged
        // counter this shows that none was created.
        Assert.Subset(labels, _f.m_vFloatInfoArray.Select(i => i.Label).ToHashSet());
        Assert.All(_f.m_vFloatInfoArray, i => Assert.True(i.Label.GameObject.ActiveSelf));
        Assert.Equal(300, _f.FloatRoot!.Transform.ChildCount);
    }

    /// <summary>
    /// Records each countdown text once with the time it began, over 31 seconds, then starts a
    /// second countdown and ends it part way.
    /// </summary>
    [Fact]
    public void The_revive_countdown_shows_five_to_one_in_the_last_five_seconds_and_stops_on_its_end()
    {
        TGameMessage.Broadcast(GameEventType.ShowReviveTickEvent, new tagShowReviveTickEvent());
        var shown = new List<(int At, string Text, Color Color)>();
        int start = Client.Common.Tools.RunTicks;
        var seen = new HashSet<tagFloatInfo>();
        while (Client.Common.Tools.RunTicks - start < 31000)
        {
            _h.Frame();
            foreach (var i in _f.m_vFloatInfoArray)
                if (i.eTypeChange == EChangeType.EChange_Revive && seen.Add(i))
                    shown.Add(((int)Math.Round(i.startTime * 1000) - start, i.Text, i.Label.Color with { A = 1 }));
            // Forgets texts that have gone back to the pool. The same object can return as a later
            // figure, and would be passed over if it still counted as seen.
            seen.IntersectWith(_f.m_vFloatInfoArray);
        }
        string Text(int n) => string.Format(StringTable.Instance["ShowFloatTips_Revive"], n);
        Assert.Equal([Text(5), Text(4), Text(3), Text(2), Text(1)], shown.Select(s => s.Text));
        Assert.All(shown, s => Assert.Equal(RoleFloatTipsFrame.brownColor, s.Color));
        Assert.All(shown.Zip(shown.Skip(1)), p => Assert.InRange(p.Second.At - p.First.At, 1000, 1100));
        // The 5 appears 25 s after the start and the others follow a second apart, so the 1 comes
        // at about 29 s.
        Assert.InRange(shown[0].At, 25000, 25100);

        TGameMessage.Broadcast(GameEventType.ShowReviveTickEvent, new tagShowReviveTickEvent());
        // 26 s is inside the counting, after the first figure has appeared, so the end event has a
        // running countdown to stop.
        Wait(26);
        TGameMessage.Broadcast(GameEventType.EndReviveTickEvent, new tagEndReviveTickEvent());
        Wait(5);
        Assert.DoesNotContain(_f.m_vFloatInfoArray, i => i.eTypeChange == EChangeType.EChange_Revive);
    }

    /// <summary>
    /// Sends real server records and waits for their texts, so the way from message to window is
    /// covered as well as the window.
    /// </summary>
    [Fact]
    public void Skill_names_and_attribute_events_follow_the_servers_messages_and_a_new_skill_name_clears_the_old()
    {
        var skills = SkillProtoData.Instance.m_mapSkillProto.Values.Where(s => s.Name.Length > 0).Take(2).ToList();
        _h.Answer(new tagNS_Skill { SrcRoleID = Near, MagicID = skills[0].ID }.With(ServerMessage.SM_SAYUSEMAGIC),
            () => _f.m_vFloatInfoArray.Count == 1, "the first skill name");
        _h.Answer(new tagNS_Skill { SrcRoleID = Far, MagicID = skills[1].ID }.With(ServerMessage.SM_SAYUSEMAGIC),
            () => _f.m_vFloatInfoArray.Any(i => i.roleID == Far), "the second skill name");
        // One entry is left: the second skill's name took away the first, though it belongs to
        // another role.
        Assert.Equal([(Far, EChangeType.EChange_Skill, skills[1].Name)], Live());
        var skillText = _f.m_vFloatInfoArray[0];
        Assert.Equal((false, RoleFloatTipsFrame.SkillStayTime), (skillText.bChangePostion, skillText.stayTime));

        _h.Answer(new tagNS_AttEvent { ID = 3 }.With(ServerMessage.SM_EVENTSTRING), () => _f.m_vFloatInfoArray.Count == 2, "the attribute line");
        Assert.Equal((Local, EChangeType.EChange_AttEvent, StringTable.Instance["Att_Info3"]), Live()[1]);
        Assert.Equal(RoleFloatTipsFrame.greenColor, _f.m_vFloatInfoArray[1].Label.Color);

        // An unknown skill adds nothing; with the setting off nothing is added either.
        _f.PushRoleUseSkill(Near, -5);
        Set(EGameSettings.ShowSkillNameFloatTip, false);
        // The condition is true at once, since there is no text to wait for; the frames after it
        // give the message time to arrive before the count is checked.
        _h.Answer(new tagNS_AttEvent { ID = 4 }.With(ServerMessage.SM_EVENTSTRING), () => true, "");
        _h.Frames(0.2);
        Assert.Equal(2, _f.m_vFloatInfoArray.Count);
    }

    /// <summary>
    /// Mixes events that should leave a note with ones that should not, and compares the whole list
    /// at the end, so an unwanted text fails the test as surely as a missing one.
    /// </summary>
    [Fact]
    public void Mp_rises_team_safe_zone_and_learned_skill_notes_show_over_the_local_player()
    {
        var lp = RoleMgr.Instance.LocalPlayer!;
        // The event names only the attribute, so the value must be set on the player before the
        // broadcast for the window to read it.
        void Mp(float value, GameEventType channel = GameEventType.LPValueUpdate)
        {
            lp.MP = value;
            TGameMessage.Broadcast(channel, new tagUpdateLPAttEvent { eType = ERoleAttribute.ERA_MP });
        }
        // The first value gives the window something to compare with and shows nothing. Then 50 to
        // 80 shows "+30", the fall to 60 is silent, and the rise to 90 on the other channel shows
        // nothing.
        Mp(50);
        Mp(80);
        Mp(60);
        Mp(90, GameEventType.LPAttrUpdateEvent);
        // Another role joining is not noted; the local player's own joining is.
        TGameMessage.Broadcast(GameEventType.TeamEvent_Add, new tagAddTeammateEvent { RoleID = Other });
        TGameMessage.Broadcast(GameEventType.TeamEvent_Add, new tagAddTeammateEvent { RoleID = Local });
        _f.PushEnterOrExitSafe(Local, true);
        _f.PushEnterOrExitSafe(Near, false);
        var skill = SkillProtoData.Instance.m_mapSkillProto.Values.First(s => s.Name.Length > 0);
        // Called before and after the slot service knows the skill, and just one note is expected:
        // a skill that cannot be looked up as learned is not announced.
        _f.PushStudySkill(skill.ID);
        SlotServices.Skills = new LearnedSkills(skill);
        _f.PushStudySkill(skill.ID);
        Assert.Equal([
            (Local, EChangeType.EChange_MPInc, "+30"),
            (Local, EChangeType.EChange_EnterTeam, StringTable.Instance["ShowFloatTips_EnterTeam"]),
            (Local, EChangeType.EChange_EnterSafe, StringTable.Instance["ShowFloatTips_EnterSafe"]),
            (Near, EChangeType.EChange_ExitSafe, StringTable.Instance["ShowFloatTips_ExitSafe"]),
            (Local, EChangeType.EChange_StudySkill, string.Format(StringTable.Instance["LearnSkill_Success_Float"], skill.Name)),
        ], Live());
        Assert.Equal(
            [
                RoleFloatTipsFrame.blueColor, RoleFloatTipsFrame.pureWhite, RoleFloatTipsFrame.greenColor, RoleFloatTipsFrame.pureWhite,
                RoleFloatTipsFrame.whiteColor,
            ],
            _f.m_vFloatInfoArray.Select(i => i.Label.Color));
    }

    /// <summary>
    /// Knows exactly one skill and returns null for other ids; the remaining members give fixed
    /// answers.
    /// </summary>
    private sealed class LearnedSkills(TagSkillProto skill) : ISlotSkills
    {
        public float GetSkillCDTime(int skillId) => -1;
        public TagSkillProto? GetSkillByTypeID(int typeId) => typeId == skill.ID ? skill : null;
        public int Running2StrengthTick => 0;
    }

    /// <summary>
    /// The window is taken down by the frames that follow the request, so both checks come after
    /// them: its root is gone, and a hit broadcast later must reach no handler.
    /// </summary>
    [Fact]
    public void Closing_the_window_destroys_its_labels_and_stops_listening()
    {
        Hit(Near, -10);
        GameFrameMgr.Instance.AddToDestroyList(_f);
        _h.Frame();
        _h.Frame();
        Assert.Null(FrameRoot.UIRoot2D!.Transform.FindDeep(RoleFloatTipsFrame.RootName));
        Hit(Near, -10);
        Assert.Empty(_f.m_vFloatInfoArray);
    }
}
