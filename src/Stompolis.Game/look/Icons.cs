/*
 * Draws the level interface's icons from simple shapes and files them in a picture library under
 * fixed names. RegisterAll ties each name to a drawing callback, with Person and Vehicle supplying
 * the figures that several icons share; For turns a mission counter's enum value into the matching
 * name. Coordinates are fractions of a square picture, with x running right and y running down.
 * Shapes are painted in call order, so a later one covers an earlier one, and reordering a chain
 * changes the picture. The constants are the only link between a name and its drawing, so a new
 * icon needs a constant, a registration and a place in the lists.
 */
using System.Numerics;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;
using Stompolis.Game.Level;

namespace Stompolis.Game.Look;

/// <summary>
/// Names of the level interface's pictures: the mission counters' icons (named as the interface's
/// icon fields) and the display's own (dollar, heart, pause, camera view).
/// </summary>
public static class Icons
{
    public const string Pine = "Pine";
    public const string Benches = "Benches";
    public const string StreetLight = "StreetLight";
    public const string Civil = "Civil";
    public const string Car = "Car";
    public const string Truck = "Truck";
    /// <summary>
    /// The value starts in lower case, unlike the constant, as do those of the stag and the zebra;
    /// text that spells the name out should follow the value.
    /// </summary>
    public const string Police = "police";
    public const string PoliceCars = "PoliceCars";
    public const string Zombies = "Zombies";
    public const string Stag = "stag";
    public const string Zebra = "zebra";
    public const string DinoEnemy = "DinoEnemy";
    public const string Velicop = "Velicop";

    public const string Dollar = "HudDollar";
    /// <summary>
    /// The Hud prefix keeps this name apart from the menu's own "MenuHeart", which is a different
    /// drawing.
    /// </summary>
    public const string Heart = "HudHeart";
    public const string Pause = "HudPause";
    public const string CameraView = "HudCameraView";

    /// <summary>The counter icons, in the order the interface declares them.</summary>
    public static readonly string[] CounterIcons =
    {
        Police, PoliceCars, Zombies, DinoEnemy, Velicop, Pine, Benches, StreetLight, Car, Truck, Civil, Zebra, Stag,
    };

    /// <summary>The picture of a counter icon.</summary>
    public static string For(CounterIcon icon) => icon switch
    {
        CounterIcon.Pine => Pine,
        CounterIcon.Benches => Benches,
        CounterIcon.StreetLight => StreetLight,
        CounterIcon.Civil => Civil,
        CounterIcon.Car => Car,
        CounterIcon.Truck => Truck,
        CounterIcon.Police => Police,
        CounterIcon.PoliceCars => PoliceCars,
        CounterIcon.Zombies => Zombies,
        CounterIcon.Stag => Stag,
        CounterIcon.Zebra => Zebra,
        CounterIcon.DinoEnemy => DinoEnemy,
        CounterIcon.Velicop => Velicop,
        _ => "",
    };

    /// <summary>Every picture of the level interface.</summary>
    public static IEnumerable<string> All => CounterIcons.Concat(new[] { Dollar, Heart, Pause, CameraView });

    /// <summary>
    /// Near-black for eyes, mouths, stripes and the camera's lens rim, shared so that the icons
    /// match.
    /// </summary>
    private static readonly Rgba Outline = new(20, 24, 32);
    private static readonly Rgba Skin = new(240, 196, 150);
    /// <summary>
    /// Shared by the truck and by both icons that Vehicle draws.
    /// </summary>
    private static readonly Rgba Tyre = new(30, 30, 34);

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Registers the level interface's pictures with <paramref name="pictures"/>, once.</summary>
    public static void RegisterAll(PictureLibrary pictures)
    {
        // The first All is this class's list of names, the second is LINQ's test. Only when all 17
        // names are present does the method stop here; if one is missing, the whole set is
        // registered again. A name added to the list but registered nowhere would therefore defeat
        // this check on every call.
        if (All.All(pictures.Contains)) return;
        // The tiers go from the lowest and widest to the top one, so each covers the tip of the
        // tier below: the middle one starts at 0.18 and ends at 0.58, over a tip at 0.34. The
        // lowest also hides the top 0.06 of the trunk.
        pictures.Register(Pine, p => p
            .Rect(0.44f, 0.72f, 0.12f, 0.22f, new Rgba(120, 76, 40))
            .Triangle(V(0.5f, 0.34f), V(0.16f, 0.78f), V(0.84f, 0.78f), new Rgba(30, 120, 50))
            .Triangle(V(0.5f, 0.18f), V(0.22f, 0.58f), V(0.78f, 0.58f), new Rgba(40, 150, 60))
            .Triangle(V(0.5f, 0.04f), V(0.28f, 0.38f), V(0.72f, 0.38f), new Rgba(60, 180, 75)));

        // The two uprights come last so that they cross in front of the back slats; they end at
        // 0.60, just inside the seat slat that starts at 0.58.
        pictures.Register(Benches, p => p
            .RoundedRect(0.08f, 0.26f, 0.84f, 0.12f, 0.4f, new Rgba(170, 110, 60))
            .RoundedRect(0.08f, 0.42f, 0.84f, 0.12f, 0.4f, new Rgba(190, 125, 70))
            .RoundedRect(0.04f, 0.58f, 0.92f, 0.12f, 0.4f, new Rgba(200, 135, 75))
            .Rect(0.14f, 0.70f, 0.08f, 0.22f, new Rgba(70, 70, 80))
            .Rect(0.78f, 0.70f, 0.08f, 0.22f, new Rgba(70, 70, 80))
            .Rect(0.14f, 0.26f, 0.06f, 0.34f, new Rgba(70, 70, 80))
            .Rect(0.80f, 0.26f, 0.06f, 0.34f, new Rgba(70, 70, 80)));

        // A street light: a grey mast bending over into a lamp head with its warm glow below.
        pictures.Register(StreetLight, p => p
            .Rect(0.24f, 0.86f, 0.34f, 0.10f, new Rgba(70, 70, 80))
            .Rect(0.34f, 0.18f, 0.14f, 0.70f, new Rgba(120, 124, 134))
            .Line(V(0.40f, 0.22f), V(0.68f, 0.12f), 0.11f, new Rgba(120, 124, 134))
            .RoundedRect(0.58f, 0.06f, 0.36f, 0.14f, 0.4f, new Rgba(60, 62, 70))
            .Triangle(V(0.60f, 0.20f), V(0.92f, 0.20f), V(0.76f, 0.52f), new Rgba(255, 226, 120, 200))
            .Ellipse(0.76f, 0.21f, 0.12f, 0.04f, new Rgba(255, 240, 170)));

        // Civil and Police share one body and differ in colours and in what is painted on top
        // afterwards.
        pictures.Register(Civil, p => Person(p, new Rgba(230, 80, 70), new Rgba(60, 70, 140)));

        pictures.Register(Police, p =>
        {
            // The figure must be painted first, as the cap and badge are placed to fit it. Its
            // head reaches up to 0.08 and the cap starts at 0.06; the brim ends at 0.18, just
            // above the eyes, whose top is at 0.19.
            Person(p, new Rgba(40, 70, 170), new Rgba(25, 35, 90));
            p.RoundedRect(0.34f, 0.06f, 0.32f, 0.10f, 0.5f, new Rgba(25, 35, 90))
             .Rect(0.30f, 0.14f, 0.40f, 0.04f, new Rgba(25, 35, 90))
             .Circle(0.5f, 0.46f, 0.04f, new Rgba(250, 210, 60));
        });

        // Drawn without Person because the pose differs: both arms start inside the torso and
        // reach out to the right, and one leg ends at 0.92 instead of 0.94.
        pictures.Register(Zombies, p => p
            .Rect(0.40f, 0.66f, 0.08f, 0.28f, new Rgba(70, 60, 50))
            .Rect(0.54f, 0.66f, 0.08f, 0.26f, new Rgba(70, 60, 50))
            .RoundedRect(0.34f, 0.36f, 0.32f, 0.34f, 0.3f, new Rgba(110, 90, 70))
            .Line(V(0.40f, 0.42f), V(0.94f, 0.36f), 0.08f, new Rgba(120, 170, 90))
            .Line(V(0.60f, 0.48f), V(0.96f, 0.50f), 0.08f, new Rgba(120, 170, 90))
            .Circle(0.50f, 0.24f, 0.14f, new Rgba(130, 185, 95))
            .Circle(0.45f, 0.22f, 0.03f, new Rgba(200, 20, 20))
            .Circle(0.57f, 0.22f, 0.03f, new Rgba(200, 20, 20))
            .Line(V(0.44f, 0.31f), V(0.58f, 0.31f), 0.025f, Outline));

        // A null stripe gives the plain car, without band or roof lights.
        pictures.Register(Car, p => Vehicle(p, new Rgba(220, 50, 50), null));

        // Passing a stripe colour also switches on the two roof lights in Vehicle.
        pictures.Register(PoliceCars, p => Vehicle(p, new Rgba(240, 240, 245), new Rgba(30, 60, 170)));

        // The wheels span 0.66 to 0.86 and are painted after the load and cab, which end at 0.70,
        // so they overlap the lower edge. Hubs follow the tyres, or they would be hidden.
        pictures.Register(Truck, p => p
            .RoundedRect(0.04f, 0.22f, 0.58f, 0.48f, 0.1f, new Rgba(240, 160, 40))
            .RoundedRect(0.64f, 0.36f, 0.32f, 0.34f, 0.2f, new Rgba(60, 110, 190))
            .Rect(0.72f, 0.42f, 0.16f, 0.12f, new Rgba(180, 220, 245))
            .Circle(0.18f, 0.76f, 0.10f, Tyre)
            .Circle(0.44f, 0.76f, 0.10f, Tyre)
            .Circle(0.80f, 0.76f, 0.10f, Tyre)
            .Circle(0.18f, 0.76f, 0.04f, new Rgba(170, 170, 175))
            .Circle(0.44f, 0.76f, 0.04f, new Rgba(170, 170, 175))
            .Circle(0.80f, 0.76f, 0.04f, new Rgba(170, 170, 175)));

        // The antlers and ears mirror each other about x = 0.5: a point at 0.22 on the left has
        // its twin at 0.78. Move both sides together to keep the head symmetrical.
        pictures.Register(Stag, p => p
            .Line(V(0.40f, 0.36f), V(0.22f, 0.06f), 0.05f, new Rgba(110, 80, 50))
            .Line(V(0.30f, 0.22f), V(0.10f, 0.18f), 0.04f, new Rgba(110, 80, 50))
            .Line(V(0.26f, 0.14f), V(0.30f, 0.02f), 0.04f, new Rgba(110, 80, 50))
            .Line(V(0.60f, 0.36f), V(0.78f, 0.06f), 0.05f, new Rgba(110, 80, 50))
            .Line(V(0.70f, 0.22f), V(0.90f, 0.18f), 0.04f, new Rgba(110, 80, 50))
            .Line(V(0.74f, 0.14f), V(0.70f, 0.02f), 0.04f, new Rgba(110, 80, 50))
            .Ellipse(0.30f, 0.40f, 0.10f, 0.05f, new Rgba(170, 110, 60))
            .Ellipse(0.70f, 0.40f, 0.10f, 0.05f, new Rgba(170, 110, 60))
            .Ellipse(0.50f, 0.56f, 0.17f, 0.22f, new Rgba(180, 120, 65))
            .Ellipse(0.50f, 0.76f, 0.10f, 0.09f, new Rgba(225, 190, 150))
            .Circle(0.50f, 0.80f, 0.035f, Outline)
            .Circle(0.42f, 0.52f, 0.03f, Outline)
            .Circle(0.58f, 0.52f, 0.03f, Outline));

        pictures.Register(Zebra, p =>
        {
            // One white for legs, body, neck and head lets the overlapping shapes merge into a
            // single silhouette, so the dark stripes have to be added after all of them.
            var white = new Rgba(245, 245, 245);
            p.Rect(0.24f, 0.60f, 0.07f, 0.32f, white).Rect(0.36f, 0.60f, 0.07f, 0.32f, white)
             .Rect(0.62f, 0.60f, 0.07f, 0.32f, white).Rect(0.72f, 0.60f, 0.07f, 0.32f, white)
             .Ellipse(0.50f, 0.52f, 0.32f, 0.16f, white)
             .Line(V(0.74f, 0.46f), V(0.86f, 0.20f), 0.12f, white)
             .Ellipse(0.90f, 0.20f, 0.09f, 0.06f, white)
             .Line(V(0.20f, 0.48f), V(0.08f, 0.62f), 0.03f, Outline);
            // Five stripes, 0.11 apart, each leaning 0.04 to the right on its way down: the first
            // runs from x 0.26 to 0.30, the last from 0.70 to 0.74.
            for (int i = 0; i < 5; i++)
                p.Line(V(0.26f + i * 0.11f, 0.38f), V(0.30f + i * 0.11f, 0.66f), 0.035f, Outline);
            // Two stripes across the neck, then the dark dot on the head.
            p.Line(V(0.80f, 0.38f), V(0.86f, 0.30f), 0.03f, Outline)
             .Line(V(0.76f, 0.46f), V(0.84f, 0.40f), 0.03f, Outline)
             .Circle(0.95f, 0.22f, 0.02f, Outline);
        });

        // Faces right. The tail comes first so that the body covers its wide end, and the teeth
        // start at y = 0.30, exactly the lower edge of the head (0.14 + 0.16).
        pictures.Register(DinoEnemy, p => p
            .Triangle(V(0.02f, 0.40f), V(0.36f, 0.44f), V(0.36f, 0.60f), new Rgba(150, 40, 140))
            .Ellipse(0.48f, 0.52f, 0.22f, 0.16f, new Rgba(170, 50, 160))
            .Line(V(0.62f, 0.44f), V(0.74f, 0.28f), 0.12f, new Rgba(170, 50, 160))
            .RoundedRect(0.68f, 0.14f, 0.30f, 0.16f, 0.5f, new Rgba(185, 60, 175))
            .Triangle(V(0.80f, 0.30f), V(0.86f, 0.30f), V(0.83f, 0.36f), Rgba.White)
            .Triangle(V(0.90f, 0.30f), V(0.96f, 0.30f), V(0.93f, 0.36f), Rgba.White)
            .Circle(0.80f, 0.19f, 0.03f, new Rgba(255, 220, 40))
            .Line(V(0.62f, 0.56f), V(0.70f, 0.64f), 0.05f, new Rgba(150, 40, 140))
            .Rect(0.40f, 0.62f, 0.08f, 0.28f, new Rgba(150, 40, 140))
            .Rect(0.54f, 0.62f, 0.08f, 0.28f, new Rgba(150, 40, 140))
            .Rect(0.38f, 0.88f, 0.14f, 0.05f, new Rgba(120, 30, 110))
            .Rect(0.52f, 0.88f, 0.14f, 0.05f, new Rgba(120, 30, 110)));

        // The mast runs down to 0.30 and the cabin, painted later, starts at 0.28, so the joint is
        // hidden. The struts begin at 0.62, about where the cabin's curved underside lies at their
        // x, and end on the skid at 0.74.
        pictures.Register(Velicop, p => p
            .Line(V(0.06f, 0.16f), V(0.94f, 0.16f), 0.05f, new Rgba(60, 60, 70))
            .Rect(0.48f, 0.16f, 0.04f, 0.14f, new Rgba(60, 60, 70))
            .Line(V(0.60f, 0.46f), V(0.96f, 0.40f), 0.08f, new Rgba(40, 140, 80))
            .Line(V(0.94f, 0.30f), V(0.94f, 0.50f), 0.04f, new Rgba(60, 60, 70))
            .Ellipse(0.42f, 0.46f, 0.28f, 0.18f, new Rgba(50, 170, 95))
            .Ellipse(0.30f, 0.42f, 0.12f, 0.09f, new Rgba(180, 225, 245))
            .Line(V(0.24f, 0.74f), V(0.62f, 0.74f), 0.04f, new Rgba(60, 60, 70))
            .Line(V(0.30f, 0.62f), V(0.28f, 0.74f), 0.03f, new Rgba(60, 60, 70))
            .Line(V(0.54f, 0.62f), V(0.56f, 0.74f), 0.03f, new Rgba(60, 60, 70)));

        // Two discs leave a darker rim 0.08 wide. The next five lines trace an S, each starting
        // where the one before ended, and the last is the upright bar through it.
        pictures.Register(Dollar, p => p
            .Circle(0.5f, 0.5f, 0.46f, new Rgba(230, 170, 30))
            .Circle(0.5f, 0.5f, 0.38f, new Rgba(255, 210, 60))
            .Line(V(0.64f, 0.32f), V(0.38f, 0.32f), 0.08f, new Rgba(160, 100, 10))
            .Line(V(0.38f, 0.32f), V(0.38f, 0.50f), 0.08f, new Rgba(160, 100, 10))
            .Line(V(0.38f, 0.50f), V(0.62f, 0.50f), 0.08f, new Rgba(160, 100, 10))
            .Line(V(0.62f, 0.50f), V(0.62f, 0.68f), 0.08f, new Rgba(160, 100, 10))
            .Line(V(0.62f, 0.68f), V(0.36f, 0.68f), 0.08f, new Rgba(160, 100, 10))
            .Line(V(0.50f, 0.20f), V(0.50f, 0.80f), 0.06f, new Rgba(160, 100, 10)));

        // The triangle's top corners, at x 0.11 and 0.89, lie almost on the outlines of the discs
        // at that height (about 0.115 and 0.885), so the sides join without a visible step. All
        // three shapes need the same red, or their overlaps would show.
        pictures.Register(Heart, p => p
            .Circle(0.32f, 0.36f, 0.22f, new Rgba(235, 60, 70))
            .Circle(0.68f, 0.36f, 0.22f, new Rgba(235, 60, 70))
            .Triangle(V(0.11f, 0.44f), V(0.89f, 0.44f), V(0.5f, 0.90f), new Rgba(235, 60, 70))
            .Circle(0.26f, 0.30f, 0.06f, new Rgba(255, 170, 175)));

        // The bars mirror each other about the centre: 0.22 to 0.40 and 0.60 to 0.78.
        pictures.Register(Pause, p => p
            .RoundedRect(0.22f, 0.16f, 0.18f, 0.68f, 0.4f, Rgba.White)
            .RoundedRect(0.60f, 0.16f, 0.18f, 0.68f, 0.4f, Rgba.White));

        // The dark disc goes under the smaller blue one and stays visible as a lens rim 0.07 wide.
        pictures.Register(CameraView, p => p
            .RoundedRect(0.08f, 0.28f, 0.84f, 0.56f, 0.25f, Rgba.White)
            .RoundedRect(0.30f, 0.16f, 0.26f, 0.16f, 0.3f, Rgba.White)
            .Circle(0.5f, 0.56f, 0.19f, Outline)
            .Circle(0.5f, 0.56f, 0.12f, new Rgba(120, 180, 240))
            .Circle(0.80f, 0.38f, 0.04f, new Rgba(240, 90, 60)));
    }

    /// <summary>
    /// Paints onto the given picture in place, so a caller can add to the figure afterwards, as
    /// Police does. Moving the head or torso here means moving the cap and badge there.
    /// </summary>
    private static void Person(Picture p, Rgba shirt, Rgba trousers)
    {
        // The shirt follows the trousers and covers the top of the legs from 0.66 to 0.70. The
        // head's lowest point, 0.36, just meets the top of the shirt.
        p.Rect(0.38f, 0.66f, 0.10f, 0.28f, trousers)
         .Rect(0.52f, 0.66f, 0.10f, 0.28f, trousers)
         .RoundedRect(0.30f, 0.36f, 0.40f, 0.34f, 0.35f, shirt)
         .Line(V(0.32f, 0.42f), V(0.18f, 0.64f), 0.08f, shirt)
         .Line(V(0.68f, 0.42f), V(0.82f, 0.64f), 0.08f, shirt)
         .Circle(0.5f, 0.22f, 0.14f, Skin)
         .Circle(0.45f, 0.21f, 0.02f, Outline)
         .Circle(0.55f, 0.21f, 0.02f, Outline);
    }

    /// <summary>
    /// Side view with the front on the right. A null stripe means a civilian car; a colour adds the
    /// police markings.
    /// </summary>
    private static void Vehicle(Picture p, Rgba body, Rgba? stripe)
    {
        // Hull and cabin overlap between 0.40 and 0.46 in the same colour, which hides the seam;
        // the windows go on top.
        p.RoundedRect(0.04f, 0.40f, 0.92f, 0.30f, 0.4f, body)
         .RoundedRect(0.22f, 0.20f, 0.54f, 0.26f, 0.4f, body)
         .RoundedRect(0.28f, 0.25f, 0.20f, 0.16f, 0.3f, new Rgba(180, 220, 245))
         .RoundedRect(0.52f, 0.25f, 0.19f, 0.16f, 0.3f, new Rgba(180, 220, 245));
        // The pattern matches only when a colour was passed and unwraps it into s. The lights end
        // at 0.20, the cabin's top edge, so they stand on the roof.
        if (stripe is { } s)
        {
            p.Rect(0.04f, 0.50f, 0.92f, 0.08f, s)
             .RoundedRect(0.36f, 0.10f, 0.12f, 0.10f, 0.3f, new Rgba(230, 40, 40))
             .RoundedRect(0.50f, 0.10f, 0.12f, 0.10f, 0.3f, new Rgba(40, 90, 240));
        }
        // Kept after the band: the headlight, at 0.47 to 0.53, overlaps the band's start at 0.50
        // and would be partly painted over otherwise.
        p.Circle(0.24f, 0.72f, 0.12f, Tyre)
         .Circle(0.76f, 0.72f, 0.12f, Tyre)
         .Circle(0.24f, 0.72f, 0.05f, new Rgba(170, 170, 175))
         .Circle(0.76f, 0.72f, 0.05f, new Rgba(170, 170, 175))
         .Circle(0.93f, 0.50f, 0.03f, new Rgba(255, 240, 150));
    }
}
