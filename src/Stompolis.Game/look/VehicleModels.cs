using System.Numerics;
using static Stompolis.Game.Look.ModelKit;
using Stompolis.Engine.Core;
using Stompolis.Engine.Rendering;

namespace Stompolis.Game.Look;

/// <summary>
/// The vehicles of the city: cars, police cars, trucks, buses and helicopters, and the fire of a
/// wreck. Each model is built on its own object standing on the ground and facing +Z; its lights
/// (head and tail lamps, a police light bar, a helicopter's beacons) go on a separate object so
/// that the wreck can switch them off.
/// </summary>
public static class VehicleModels
{
    public static readonly Rgba Tyre = Rgba.Hex("#1E1E22");
    public static readonly Rgba Glass = Rgba.Hex("#9FD3EE");
    public static readonly Rgba Chrome = Rgba.Hex("#C9CED6");
    public static readonly Rgba HeadLamp = Rgba.Hex("#FFF6C8");
    public static readonly Rgba TailLamp = Rgba.Hex("#E8262E");

    /// <summary>Body colours of the private cars.</summary>
    public static readonly Rgba[] CarColours =
    {
        Rgba.Hex("#E74C3C"), Rgba.Hex("#3498DB"), Rgba.Hex("#F1C40F"), Rgba.Hex("#2ECC71"), Rgba.Hex("#ECF0F1"),
        Rgba.Hex("#9B59B6"), Rgba.Hex("#E67E22"), Rgba.Hex("#34495E"),
    };

    /// <summary>Length, width and height of each kind, metres (the solid box a vehicle drives in).</summary>
    public static readonly Vector3 CarSize = new(1.9f, 1.6f, 4.4f);
    public static readonly Vector3 TruckSize = new(2.4f, 3.3f, 7.6f);
    public static readonly Vector3 BusSize = new(2.5f, 3.2f, 10.6f);
    public static readonly Vector3 HelicopterCabin = new(2.4f, 2.8f, 5.0f);

    private static void Wheels(SceneObject o, float halfWidth, float[] axles, float radius)
    {
        foreach (float x in new[] { -halfWidth, halfWidth })
            foreach (float z in axles)
            {
                Cylinder(o, Tyre, new Vector3(x, radius, z), new Vector3(radius * 2, 0.32f, radius * 2), new Vector3(0, 0, 90));
                Cylinder(o, Chrome, new Vector3(x * 1.04f, radius, z), new Vector3(radius * 0.9f, 0.05f, radius * 0.9f), new Vector3(0, 0, 90));
            }
    }

    private static void Lamps(SceneObject lights, float halfWidth, float front, float rear, float height)
    {
        foreach (float x in new[] { -halfWidth * 0.62f, halfWidth * 0.62f })
        {
            Box(lights, HeadLamp, new Vector3(x, height, front), new Vector3(0.42f, 0.2f, 0.05f)).Unlit = true;
            Box(lights, TailLamp, new Vector3(x, height, rear), new Vector3(0.38f, 0.18f, 0.05f)).Unlit = true;
        }
    }

    /// <summary>A hatchback or a saloon (by <paramref name="variant"/>) in a body colour.</summary>
    public static void Car(SceneObject model, SceneObject lights, Rgba body, int variant = 0)
    {
        bool saloon = variant % 2 == 1;
        Box(model, body, new Vector3(0, 0.72f, 0), new Vector3(1.9f, 0.62f, 4.4f));
        Box(model, Shade(body, 0.75f), new Vector3(0, 0.42f, 0), new Vector3(1.94f, 0.12f, 4.3f));
        // The cabin: glass all round under a roof in the body colour.
        float cabinLength = saloon ? 2.2f : 2.5f, cabinZ = saloon ? -0.15f : -0.45f;
        Box(model, Glass, new Vector3(0, 1.3f, cabinZ), new Vector3(1.66f, 0.5f, cabinLength));
        Box(model, body, new Vector3(0, 1.58f, cabinZ - 0.05f), new Vector3(1.7f, 0.08f, cabinLength - 0.3f));
        Box(model, Shade(body, 0.85f), new Vector3(0, 1.3f, cabinZ), new Vector3(1.72f, 0.44f, cabinLength - 1.3f));
        Box(model, Chrome, new Vector3(0, 0.55f, 2.22f), new Vector3(1.8f, 0.16f, 0.1f));
        Box(model, Chrome, new Vector3(0, 0.55f, -2.22f), new Vector3(1.8f, 0.16f, 0.1f));
        Wheels(model, 0.88f, new[] { -1.4f, 1.4f }, 0.36f);
        Lamps(lights, 0.95f, 2.21f, -2.21f, 0.82f);
    }

    /// <summary>A white and black police car with its light bar.</summary>
    public static void PoliceCar(SceneObject model, SceneObject lights)
    {
        Car(model, lights, Rgba.Hex("#F4F6F7"), 1);
        Box(model, Rgba.Hex("#1B2631"), new Vector3(0, 0.72f, 0), new Vector3(1.92f, 0.3f, 2.0f));
        Box(model, Rgba.Hex("#1F4E9C"), new Vector3(0, 1.0f, 0.1f), new Vector3(1.93f, 0.1f, 1.8f));
        Box(model, Rgba.Hex("#2C3E50"), new Vector3(0, 1.66f, -0.2f), new Vector3(1.2f, 0.08f, 0.3f));
        Box(lights, Rgba.Hex("#FF2A2A"), new Vector3(-0.34f, 1.76f, -0.2f), new Vector3(0.5f, 0.14f, 0.26f)).Unlit = true;
        Box(lights, Rgba.Hex("#2A6BFF"), new Vector3(0.34f, 1.76f, -0.2f), new Vector3(0.5f, 0.14f, 0.26f)).Unlit = true;
    }

    /// <summary>A box truck: a cab in one colour, the load box in another.</summary>
    public static void Truck(SceneObject model, SceneObject lights, Rgba cab, Rgba load)
    {
        Box(model, Shade(Tyre, 1.6f), new Vector3(0, 0.62f, -0.3f), new Vector3(2.2f, 0.3f, 7.4f));
        Box(model, cab, new Vector3(0, 1.45f, 2.85f), new Vector3(2.4f, 1.9f, 1.9f));
        Box(model, Glass, new Vector3(0, 1.85f, 3.81f), new Vector3(2.1f, 0.8f, 0.05f), new Vector3(-8, 0, 0));
        Box(model, Shade(cab, 0.8f), new Vector3(0, 2.45f, 2.6f), new Vector3(2.3f, 0.2f, 1.3f));
        Box(model, load, new Vector3(0, 1.95f, -1.05f), new Vector3(2.4f, 2.7f, 5.5f));
        Box(model, Shade(load, 0.85f), new Vector3(0, 1.95f, -3.81f), new Vector3(2.2f, 2.5f, 0.05f));
        Box(model, Rgba.White, new Vector3(1.21f, 2.1f, -1.05f), new Vector3(0.02f, 0.8f, 3.8f));
        Box(model, Rgba.White, new Vector3(-1.21f, 2.1f, -1.05f), new Vector3(0.02f, 0.8f, 3.8f));
        Wheels(model, 1.08f, new[] { -2.6f, -1.5f, 2.7f }, 0.5f);
        Lamps(lights, 1.2f, 3.81f, -3.82f, 0.9f);
    }

    /// <summary>A city bus with a band of windows and doors on its right-hand side.</summary>
    public static void Bus(SceneObject model, SceneObject lights)
    {
        var paint = Rgba.Hex("#F39C12");
        Box(model, paint, new Vector3(0, 1.75f, 0), new Vector3(2.5f, 2.5f, 10.6f));
        Box(model, Rgba.Hex("#2E4053"), new Vector3(0, 0.55f, 0), new Vector3(2.46f, 0.3f, 10.4f));
        Box(model, Glass, new Vector3(0, 2.15f, -0.2f), new Vector3(2.54f, 0.9f, 9.2f));
        Box(model, Glass, new Vector3(0, 1.9f, 5.31f), new Vector3(2.3f, 1.4f, 0.05f));
        Box(model, Rgba.White, new Vector3(0, 3.06f, 0), new Vector3(2.3f, 0.12f, 10.2f));
        foreach (float z in new[] { 3.8f, -0.6f })
            Box(model, Rgba.Hex("#5D6D7E"), new Vector3(1.27f, 1.45f, z), new Vector3(0.03f, 2.1f, 1.1f));
        Wheels(model, 1.12f, new[] { -3.6f, 3.4f }, 0.52f);
        Lamps(lights, 1.25f, 5.31f, -5.31f, 0.95f);
    }

    /// <summary>A helicopter: cabin, tail boom with its rotor, skids, main rotor and beacons.</summary>
    public static void Helicopter(SceneObject model, SceneObject lights)
    {
        var paint = Rgba.Hex("#C0392B");
        Sphere(model, paint, new Vector3(0, 1.7f, 0.4f), new Vector3(2.4f, 2.2f, 4.6f));
        Sphere(model, Glass, new Vector3(0, 1.95f, 1.6f), new Vector3(1.9f, 1.4f, 2.2f));
        Box(model, paint, new Vector3(0, 2.0f, -3.2f), new Vector3(0.5f, 0.5f, 4.4f));
        Box(model, Shade(paint, 0.8f), new Vector3(0, 2.7f, -5.2f), new Vector3(0.15f, 1.3f, 0.8f));
        Cylinder(model, Rgba.Hex("#4D5656"), new Vector3(0.2f, 2.7f, -5.3f), new Vector3(1.6f, 0.06f, 0.18f), new Vector3(0, 0, 90));
        foreach (float x in new[] { -1.0f, 1.0f })
        {
            Box(model, Rgba.Hex("#4D5656"), new Vector3(x, 0.12f, 0.3f), new Vector3(0.12f, 0.12f, 4.2f));
            Box(model, Rgba.Hex("#4D5656"), new Vector3(x * 0.8f, 0.5f, 1.2f), new Vector3(0.1f, 0.8f, 0.1f), new Vector3(0, 0, -x * 20));
            Box(model, Rgba.Hex("#4D5656"), new Vector3(x * 0.8f, 0.5f, -0.8f), new Vector3(0.1f, 0.8f, 0.1f), new Vector3(0, 0, -x * 20));
        }
        Cylinder(model, Rgba.Hex("#4D5656"), new Vector3(0, 2.95f, 0.3f), new Vector3(0.35f, 0.4f, 0.35f));
        Box(model, Rgba.Hex("#2C3E50"), new Vector3(0, 3.2f, 0.3f), new Vector3(10f, 0.06f, 0.35f), new Vector3(0, 30, 0));
        Box(model, Rgba.Hex("#2C3E50"), new Vector3(0, 3.2f, 0.3f), new Vector3(10f, 0.06f, 0.35f), new Vector3(0, -60, 0));
        Sphere(lights, Rgba.Hex("#FF3B30"), new Vector3(0, 2.35f, -5.55f), new Vector3(0.22f, 0.22f, 0.22f)).Unlit = true;
        Sphere(lights, Rgba.Hex("#34C759"), new Vector3(1.15f, 1.6f, 0.6f), new Vector3(0.18f, 0.18f, 0.18f)).Unlit = true;
        Sphere(lights, Rgba.Hex("#FF3B30"), new Vector3(-1.15f, 1.6f, 0.6f), new Vector3(0.18f, 0.18f, 0.18f)).Unlit = true;
    }

    /// <summary>
    /// The fire of a wreck on its own object, switched off until the wreck: a flash that swells,
    /// three flames ("Flame0".."Flame2") and three smoke puffs ("Smoke0".."Smoke2"), all unlit glow
    /// or soft grey. The flash is the child named "Flash".
    /// </summary>
    public static void Fire(SceneObject fire, float spread = 1f)
    {
        var flash = new SceneObject("Flash", fire);
        Sphere(flash, Rgba.Hex("#FFE066DD"), Vector3.Zero, new Vector3(2.2f)).Unlit = true;
        Sphere(flash, Rgba.Hex("#FF8C1AAA"), Vector3.Zero, new Vector3(3.0f)).Unlit = true;
        var flameColours = new[] { Rgba.Hex("#FF6A00"), Rgba.Hex("#FFB000"), Rgba.Hex("#FF3D00") };
        var flameSpots = new[] { new Vector3(0, 0, 0.4f), new Vector3(-0.45f, 0, -0.6f), new Vector3(0.5f, 0, -0.2f) };
        for (int i = 0; i < 3; i++)
        {
            var flame = new SceneObject("Flame" + i, fire);
            flame.Transform.LocalPosition = flameSpots[i] * spread;
            Cone(flame, flameColours[i], new Vector3(0, 0.7f, 0), new Vector3(0.9f, 1.6f, 0.9f) * (1f - 0.15f * i)).Unlit = true;
            Cone(flame, Rgba.Hex("#FFE680"), new Vector3(0, 0.45f, 0), new Vector3(0.45f, 0.8f, 0.45f)).Unlit = true;
        }
        for (int i = 0; i < 3; i++)
        {
            var smoke = new SceneObject("Smoke" + i, fire);
            smoke.Transform.LocalPosition = new Vector3((i - 1) * 0.35f * spread, 1f + i, (i % 2) * 0.3f);
            Sphere(smoke, Rgba.Hex("#4A4A4FB4"), Vector3.Zero, new Vector3(1.2f));
        }
    }
}
