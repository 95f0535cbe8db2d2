/*
 * Tests what DinoFactory produces: the full playable dinosaur from Build and the bare display
 * model from BuildModel. It also checks the menu's info cards against the figures in DinoModels,
 * so that the text and the numbers used by the game cannot drift apart.
 */
using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Rendering;
using Stompolis.Game.Look;
using Stompolis.Game.Scenes;

namespace Stompolis.Game.Tests;

public class HeroDinoFactoryTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Each_dinosaur_has_the_rig_parts_mouth_and_switched_off_bodies(int number)
    {
        // Build runs in the scene callback and returns an inactive root, which is why the scene
        // lookup further down has to include inactive objects.
        var host = new HeadlessHost();
        DinoFactory.Dino dino = null!;
        var scene = host.NewScene("Dinos", s => dino = DinoFactory.Build(s, number, new Vector3(5, 0, 7), Quaternion.Identity));

        Assert.Equal("Dino" + number, dino.Root.Name);
        Assert.Equal("Player", dino.Root.Tag);
        Assert.Null(dino.Root.Parent);
        Assert.False(dino.Root.ActiveSelf);
        foreach (var part in DinoModels.PartNames)
            Assert.NotNull(dino.Mesh.Transform.FindDeep(part));
        Assert.Equal("DinoMouth", dino.Mouth.Tag);
        Assert.Same(dino.Root, dino.Mouth.Root);
        Assert.Equal(15, dino.Bodies.Count);
        Assert.All(dino.Bodies.Values, b => Assert.False(b.ActiveSelf));
        Assert.All(dino.Bodies.Values, b => Assert.Same(dino.Root, b.Root));
        Assert.Same(dino.Root, scene.FindIncludingInactive("Dino" + number));
        // Every moving part of the rig is the dinosaur's own, never a limb of a body in its mouth.
        Assert.All(dino.Rig.Parts, p =>
        {
            var t = dino.Model.Transform.Find(p.Path);
            Assert.NotNull(t);
            Assert.False(t!.IsChildOf(dino.MouthBodies.Transform), $"{p.Path} moves a mouth body");
        });
        // These lookups go by name alone, so a limb of the same name inside a mouth body could be
        // found instead. The check makes sure that the dinosaur's own limb is the one returned.
        foreach (var name in new[] { "LegL", "ArmR", "Neck" })
            Assert.False(dino.Mesh.Transform.FindDeep(name)!.IsChildOf(dino.MouthBodies.Transform));
        // Only dinosaur 4 carries clips. The comparison also fixes their order, and the driver
        // must read the dinosaur's own animator or it would miss its speed.
        if (number == 4)
        {
            Assert.Equal(new[] { "idle", "walk_loop", "Eat", "Death" }, dino.Clips!.Clips.Select(c => c.Name));
            Assert.Same(dino.Animator, dino.ClipDriver!.MainAnim);
        }
        else Assert.Null(dino.Clips);
    }

    [Fact]
    public void The_info_cards_show_the_games_own_figures_and_the_raptor_is_the_fastest()
    {
        for (int n = 1; n <= 5; n++)
        {
            // Dinosaurs are numbered from 1 and the arrays from 0. Speeds are turned from metres
            // per second into km/h by 3.6 and rounded, so 10 would read as 36 KM/H. The spacing in
            // the labels is part of the match.
            var card = Menus.CameraController.InfoCards[n - 1];
            Assert.Contains("NAME   " + DinoModels.CardNames[n - 1], card);
            Assert.Contains("HEIGHT   " + MathF.Round(DinoModels.StandingHeight(n)) + " m", card);
            Assert.Contains("SPEED   " + MathF.Round(DinoModels.Speeds[n - 1] * 3.6f) + " KM/H", card);
        }
        // Index 4 is dinosaur 5 and index 3 is dinosaur 4. IndexOf returns the first match, so an
        // earlier dinosaur with an equal speed would fail the check as well.
        Assert.Equal(4, Array.IndexOf(DinoModels.Speeds, DinoModels.Speeds.Max()));
        Assert.Equal(3, Array.IndexOf(DinoModels.Speeds, DinoModels.Speeds.Min()));
    }

    /// <summary>
    /// The display model belongs to no scene and has no mouth trigger object, but keeps its jaw and
    /// visible shapes.
    /// </summary>
    [Fact]
    public void ShowcaseModel_is_a_detached_look_without_gameplay_parts()
    {
        var model = DinoFactory.BuildModel(4);
        Assert.Null(model.Scene);
        Assert.NotNull(model.Transform.FindDeep("Jaw"));
        Assert.Null(model.Transform.FindDeep("DinoMouth"));
        Assert.NotEmpty(model.GetComponentsInChildren<Shape>());
    }
}
