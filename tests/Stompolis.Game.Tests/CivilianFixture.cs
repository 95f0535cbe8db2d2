using System.Numerics;
using Stompolis.Game.City;
using Stompolis.Game.Hero;
using Stompolis.Game.Hud;
using Stompolis.Game.Level;
using Stompolis.Game.Scenes;
using Kind = Stompolis.Game.Look.PeopleModels.Kind;
using Stompolis.Engine.Animation;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;

namespace Stompolis.Game.Tests;

/// <summary>
/// A small level run for the city's people: "GameManager" playing a given level with a stand-in
/// hero (dinosaur 1, with its health, the named mouth bodies and an animation controller for its bite),
/// the hero's mouth volume tagged "DinoMouth" off to the side, ground to walk on, the gun-shot
/// sound, and the civilians, officers and bullets that a test adds from the level's own templates.
/// </summary>
internal sealed class PeopleFixture
{
    public readonly HeadlessHost Host = new() { RethrowErrors = true };
    public readonly RecordingAudioBackend Audio = new();
    public Scene Scene = null!;
    public GameManager Gm = null!;
    public SceneObject Hero = null!;
    public AnimationController HeroAnimator = null!;
    public Collider Mouth = null!;
    public Collider HeroBody = null!;
    public DinoHealth Health = null!;

    public PeopleFixture(int level, Action<PeopleFixture>? build = null, Vector3? heroAt = null)
    {
        Host.SetService<IAudioBackend>(Audio);
        Host.Prefs.SetInt("UnLockedLevels", level - 1);
        Host.Prefs.SetInt("CurrentDino", 1);
        Host.Prefs.SetString("Sounds", "ON");
        Scene = Host.NewScene("People", s =>
        {
            Scene = s;
            var ground = s.Create("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);

            Gm = s.Create(GameManager.ObjectName).AddComponent<GameManager>();
            var ui = s.Create("UIManager").AddComponent<UIManager>();
            Gm.UIM = ui;
            ui.GM = Gm;
            var shot = s.Create("bulletshot").AddComponent<AudioSource>();
            shot.Clip = "gunshot";
            Gm.bulletshot = shot;

            Hero = s.Create("Dino1");
            Hero.Tag = "Player";
            Hero.SetActive(false);
            Hero.Transform.Position = heroAt ?? new Vector3(0, 0, -500);
            var body = Hero.AddComponent<CapsuleCollider>();
            body.Radius = 1.5f;
            body.Height = 5f;
            body.Center = new Vector3(0, 2.5f, 0);
            HeroBody = body;
            var bodies = new SceneObject("MouthBodies", Hero);
            foreach (var name in DinoFactory.MouthBodyNames) new SceneObject(name, bodies).SetActive(false);
            HeroAnimator = Hero.AddComponent<AnimationController>();
            Health = FoesPlacement.AddHealth(Hero, Gm, null);
            Gm.Dinos[0] = Hero;
            Gm.DinosAnimator[0] = HeroAnimator;
            var dcc = s.Create("DinoCharacterControls").AddComponent<DinoCharacterControls>();
            dcc.GM = Gm;
            Gm.DCC = dcc;

            var mouth = s.Create("DinoMouth");
            mouth.Tag = "DinoMouth";
            mouth.Transform.Position = new Vector3(-60, 0, 0);
            Mouth = CityKit.Volume(mouth, new Vector3(0, 1.5f, 0), new Vector3(2, 3, 2));
            build?.Invoke(this);
        });
        Host.RunFrames(1);
        // The fixture has no briefing: the level is on from its first frame.
    }

    public int Dollars => Host.Prefs.GetInt("TotalDollar");

    public SceneObject Body(string name) => Hero.Transform.FindDeep(name)!.SceneObject;

    /// <summary>The mouth volume touches <paramref name="target"/>.</summary>
    public void Eat(Component target) => Scene.SendContact(target.SceneObject, ContactKind.TriggerEntered, Mouth);

    /// <summary>A route end: a waypoint tagged "path" with its trigger volume.</summary>
    public SceneObject Waypoint(string name, Vector3 at)
    {
        var w = Scene.Create(name);
        w.Tag = "path";
        w.Transform.Position = at;
        CityKit.Volume(w, new Vector3(0, 1.5f, 0), new Vector3(3, 3, 3));
        return w;
    }

    /// <summary>A civilian from the level's template for <paramref name="kind"/>, walking between two waypoints.</summary>
    public AICharacterControl1 Civilian(Kind kind, Action<AICharacterControl1> flags, Vector3 at, SceneObject a, SceneObject b,
        bool gate = true)
    {
        var template = PeoplePlacement.CivilianTemplate(kind, flags);
        if (!gate) template.RemoveComponent(template.GetComponent<RunControl>()!);
        var o = Scene.Instantiate(template, at, Quaternion.Identity);
        var c = o.GetComponent<AICharacterControl1>()!;
        c.target = new SceneObject?[] { a, b };
        return c;
    }

    /// <summary>A civilian standing on a short route of its own near <paramref name="at"/>.</summary>
    public AICharacterControl1 Civilian(Kind kind, Action<AICharacterControl1> flags, Vector3 at) =>
        Civilian(kind, flags, at, Waypoint("A", at + new Vector3(0, 0, -10)), Waypoint("B", at + new Vector3(0, 0, 10)));

    /// <summary>A police officer from the level's template, facing +Z.</summary>
    public ShootingBullet Officer(Vector3 at)
    {
        var template = PeoplePlacement.OfficerTemplate(PeoplePlacement.BulletTemplate());
        return Scene.Instantiate(template, at, Quaternion.Identity).GetComponent<ShootingBullet>()!;
    }

    public int Shots => Audio.PlayCount("gunshot");
}
