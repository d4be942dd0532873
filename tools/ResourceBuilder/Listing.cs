using System.Text;

namespace Kelvaro.ResourceBuilder;

/// Writes src/Kelvaro/Resources/README.md: what is there and what each resource is for.
static class Listing
{
    public static void Write()
    {
        var sb = new StringBuilder();
        sb.Append("""
            # Built-in resources

            Made by `tools/ResourceBuilder` (run `tools/ResourceBuilder/build.sh`); do not edit by hand,
            change the builder and rebuild. `Fonts/` is not made by the builder. Contact sheets of every
            picture: `docs/resources.md`.

            Resources are addressed by path without extension (`Data/NavigationBar/NavigationStar`).
            Pictures are drawn for the 2048 x 1536 reference canvas at one pixel per canvas unit, so a
            picture shown at its own size has the size listed below. A picture with a border has a
            `NAME.sprite.json` sidecar and is meant to be drawn sliced; the border is
            `[left, bottom, right, top]` in pixels. Large opaque backgrounds are JPEG, the rest PNG.

            Style: one small palette (sky blue, sunny yellow and gold, coral pink and red, grass green,
            lilac, orange, cream, and a soft ink colour for lines and text), rounded shapes, a darker rim,
            a gloss on the upper half and a soft shadow below. Buttons come in three heights and eight
            colours, each with a pressed picture; round icon buttons carry their icon.


            """);

        sb.AppendLine("## Pictures the screens load by path\n");
        Table(sb, Res.Pictures.Where(p => !p.Path.StartsWith("Kit/")));
        sb.AppendLine("\n## Kit for the screens\n");
        sb.AppendLine("Picture parts for building the screens; choose by name. `btn_{l,m,s}_{colour}` are pill buttons");
        sb.AppendLine("(height 140, 110, 84; label goes on top) with `_pressed` pictures; `round_*` are icon buttons.\n");
        var colours = "blue, green, yellow, pink, purple, orange, white, grey";
        foreach (var (size, h) in new[] { ("l", 140), ("m", 110), ("s", 84) })
        {
            var first = Res.Pictures.First(p => p.Path.StartsWith($"Kit/Button/btn_{size}_"));
            sb.AppendLine($"- `Kit/Button/btn_{size}_{{colour}}` and `..._pressed`: {first.Width} x {first.Height}, border {string.Join(", ", first.Border!)}; colours {colours}");
        }
        sb.AppendLine("- `Kit/Map/girl_walk_R_0` .. `_3`, `girl_walk_L_0` .. `_3`: 240 x 320, the walk frames of the girl\n");
        Table(sb, Res.Pictures.Where(p => p.Path.StartsWith("Kit/") && !p.Path.StartsWith("Kit/Button/btn_")
            && !p.Path.EndsWith("_pressed") && !p.Path.StartsWith("Kit/Map/girl_walk_")));
        sb.AppendLine("\nEvery `Kit/Button/round_*` and `Kit/Button/key` also has a `_pressed` picture.");

        sb.AppendLine("\n## Sounds\n");
        sb.AppendLine("22.05 kHz mono OGG Vorbis. Music pieces are whole bars rendered as a ring, so the end runs into");
        sb.AppendLine("the start without a click. Effects are levelled to the same peak; the player's volumes");
        sb.AppendLine("(click 0.7, footsteps 0.7, applause and moves 0.5, draw 0.45, reach 0.4, music x 0.35) set the balance.\n");
        sb.AppendLine("| resource | use |\n|---|---|");
        foreach (var (path, note) in Res.Others.Where(o => o.Path.StartsWith("Audio/")))
            sb.AppendLine($"| `{Strip(path)}` | {note} |");

        sb.AppendLine("\n## Text tables\n");
        sb.AppendLine("`String/Localized/hk/string` (traditional characters, Hong Kong usage; also used for Taiwan) and");
        sb.AppendLine("`String/Localized/cn/string` (simplified characters, mainland usage): root `String`, one child per");
        sb.AppendLine("entry with the key in its `Name` attribute. `\\n` inside a text is a line break; `{0}`, `{1}` ... are");
        sb.AppendLine("filled by the caller. Both tables hold the same keys.\n");

        sb.AppendLine("## Interface animations\n");
        sb.AppendLine("Each controller animates named children of the object that carries the animator (`target` paths,");
        sb.AppendLine("`\"\"` = that object). Build exactly these children; a target that is missing is skipped. Every state");
        sb.AppendLine("sets the whole pose at its start, so states may follow each other in any order. Positions are");
        sb.AppendLine("anchored positions with centre anchors and pivots unless said otherwise.\n");
        sb.Append(Trees);
        sb.AppendLine("\n| controller | what it is |\n|---|---|");
        foreach (var (path, note) in Controllers.Written) sb.AppendLine($"| `{path}` | {note} |");
        File.WriteAllText(Path.Combine(Res.Root, "README.md"), sb.ToString().Replace("\r", ""));
    }

    static string Strip(string path) => path[..path.LastIndexOf('.')];

    static void Table(StringBuilder sb, IEnumerable<PictureEntry> items)
    {
        sb.AppendLine("| resource | size | border | use |\n|---|---|---|---|");
        foreach (var p in items.OrderBy(p => p.Path, StringComparer.Ordinal))
            sb.AppendLine($"| `{p.Path}` | {p.Width} x {p.Height} | {(p.Border is { } b ? string.Join(", ", b) : "")} | {p.Note} |");
    }

    const string Trees = """
        ### `Animation/loading/loading` (loading cover, `LoadingManager._animator`)

        ```
        (animator)            stretched over the overlay canvas
          cover               stretched (anchors 0,0 - 1,1), picture Kit/Loading/loading_cover; position animated
            badge             centred, 420 x 420, picture Kit/Loading/loading_badge; scale, rotation
        ```
        States: `hidden` (default, cover above the screen), `loading_start` (0.7 s: the cover drops over the
        screen, bounces, the badge pops; holds), `loading_end` (0.6 s: the badge shrinks, the cover lifts away).

        ### `Animation/loading/plane` (`LoadingManager._planeAnimator`)

        ```
        (animator)            centred on the overlay canvas
          plane               260 x 200, picture Kit/Loading/plane; position, rotation, scale
        ```
        State: `stop` (default, 3 s loop: the plane circles round the badge).

        ### `Animation/home/home_graphic` (`HomeControl._gAnimator`)

        ```
        (animator)            stretched over the home canvas
          logo                at (0, 380), picture Kit/Home/logo; scale, alpha
          girl                picture Kit/Map/girl_front_0; position (rest -620, -250), scale (rest 1.8)
          star                at (560, 120), picture Kit/Fly/fly_star; scale (rest 1.4), rotation
          diamond             at (720, -60), picture Kit/Fly/fly_diamond; scale (rest 1.3)
          heart               at (560, -230), picture Kit/Heart/heart_full; scale (rest 1.4)
          cloud_0             picture Kit/Home/cloud; position (rest -700, 560), alpha
          cloud_1             picture Kit/Home/cloud; position (rest 650, 600), alpha
        ```
        States: `home_graphic_start` (default, 2 s opening) then `home_idle` (4 s loop).

        ### Map cells (`MissionMap` templates; each cell is 300 x 300)

        `Animation/map/cell_complete` on `_completeCell`:
        ```
        (animator, MissionLevelSelector with its button)
          plate               300 x 300, picture Kit/Map/plate_green
          word                250 x 250, the level's word picture (_subImage)
          star                at (86, 86), picture Kit/Map/star_badge; scale, rotation, alpha
        ```
        States: `idle` (default loop), `disappear` (star leaves), `appear` (star comes back, then `idle`).

        `Animation/map/cell_level` on `_nextPlayCell` (next and locked learning levels):
        ```
        (animator, MissionLevelSelector)
          glow                340 x 340, picture Kit/Map/glow; active, alpha, scale
          plate               300 x 300; picture animated (Kit/Map/plate_grey, Kit/Map/plate_yellow); scale
          word                250 x 250, word picture (its tint stays the selector's)
          lock                at (0, -20), 150 x 150, picture Kit/Map/lock; active, rotation, scale, alpha
          sparkle_0           at (-100, 100), 80 x 80, picture Kit/Map/sparkle; active, scale, alpha
          sparkle_1           at (110, 60), same
          sparkle_2           at (-60, -110), same
        ```
        Template pose (the animator switched off, a locked level): glow and sparkles inactive, plate
        Kit/Map/plate_grey, lock active. States: `star_sparkle01` (default, 1.6 s loop:
        glowing, twinkling), `star_unlock` (1.3 s: the lock shakes off, the plate turns yellow, then `star_sparkle01`).

        `Animation/map/cell_diamond` on `_diamondCell` (test levels):
        ```
        (animator, MissionLevelSelector)
          glow                340 x 340, Kit/Map/glow
          plate               300 x 300; picture animated (Kit/Map/plate_blue, Kit/Map/plate_grey)
          book_closed         220 x 220, Kit/Map/book_closed; active, scale, rotation
          book_open           at (0, -30), 260 x 200, Kit/Map/book_open; active, scale, alpha
          diamond             200 x 180, Kit/Map/diamond; active, position, scale, alpha
          sparkle_0 .. _2     as in cell_level
        ```
        States: `storybook_idle` (default, grey plate, closed book), `storybook_open` (then
        `storybook_diamond`), `storybook_diamond` (open book with the diamond floating above it),
        `diamond_disappear` (the diamond leaves), `storybook_disappear` (the book goes),
        `diamond_appear` (the diamond lands on the plate, then `diamond`), `diamond` (a done test).

        `Animation/map/cell_starball` on `_dragBallCell` (quizzes):
        ```
        (animator, MissionLevelSelector)
          glow                340 x 340, Kit/Map/glow
          plate               300 x 300; picture animated (Kit/Map/plate_purple, Kit/Map/plate_grey)
          ball                220 x 220; picture animated (Kit/Map/starball, Kit/Map/starball_locked,
                              Data/DragBall/starBall_played_0 .. _5); scale, alpha, rotation
          lock                at (0, -20), 150 x 150, Kit/Map/lock
          sparkle_0 .. _2     as in cell_level
        ```
        States: `starball_idle_locked` (default), `starball_idle_unlocked`, `starball_sparkle`,
        `starball_unlock` (then `starball_sparkle`), `starball_disappear`, `starball_0_appear` ..
        `starball_5_appear` (the ball comes back showing that many stars; holds its last frame).

        ### `Animation/map/player` (`MissionMap._gPlayerAnimator`)

        ```
        (animator)            the player, 240 x 320, pivot at its bottom centre (0.5, 0)
          body                stretched over it; picture animated (Kit/Map/girl_front_0, _1, girl_walk_R_0 .. _3,
                              girl_walk_L_0 .. _3); scale
        ```
        States: `girl_front_smile` (default, 3 s loop with a blink), `girl_toR_walk`, `girl_toL_walk`
        (0.6 s loops of four frames).

        ### `Animation/fly/fly_reward` (each flying picture of the three fly animations)

        ```
        (animator)            the flying picture's element, 160 x 160 (the one the fly animation moves)
          glow                240 x 240, Kit/Fly/glow; scale, alpha
          icon                Kit/Fly/fly_star, Kit/Fly/fly_diamond or Kit/Fly/fly_starball_star at its own size; scale, alpha
        ```
        States: `hidden` (default), `appear` (0.45 s), `fly` (0.5 s loop), `arrive` (0.35 s; ends hidden).
        The moving code turns the element itself; the controller never animates its rotation.

        ### `Animation/gameplay/heart` (the heart template `root_life` of the test screen)

        ```
        (animator)            106 x 100
          empty               Kit/Heart/heart_empty at its own size
          full                Kit/Heart/heart_full at its own size; position, scale, rotation, alpha
        ```
        States: `stop` (default, full heart beating gently), `life_used` (0.9 s: the heart floats up and
        fades; holds). Both children sit at position (0, 0), as the bar's reset expects.

        ### `Animation/gameplay/tile` (the character tile template, `StringDragDropHelper._animator`)

        ```
        (animator)            the tile, 260 x 260
          adjustPanel         the inner panel (_adjustPanel); rotation (its scale and position belong to the tile's code)
            frame             stretched, Kit/Tile/tile (sliced); colour
            text              250 x 250, the character picture (_imageText)
        ```
        States: `stop` (default), `moving_text` (0.6 s: shake and a pink flash, then `stop`).

        ### `Animation/gameplay/idle_hint` (animators of `ETAnimation_IdleTrigger`, e.g. the speak buttons)

        The animator sits on the button itself; the controller scales and turns `""`. States: `stop`
        (default, at rest), `start` (1.2 s bounce, then `stop`).

        ### `Animation/gameplay/celebration_star` (templates of the draw activity's celebration stars)

        The animator sits on a star picture (Kit/Celebration/star_*, 140 x 140) and animates `""`.
        States: `play` (default, 1.4 s: pops, spins, fades), then `stop` (invisible; the activity removes stars in `stop`).

        """;
}
