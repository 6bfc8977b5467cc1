using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Rampart.Game.Content.Templates;
using Rampart.Game.Scripts.Audio;
using Rampart.Game.Scripts.Menu;
using Rampart.Game.Scripts.Progress;
using Tevaron;
using static Rampart.Game.Content.GarageWidgets;

namespace Rampart.Game.Content;

/// <summary>
/// The garage scene "MainMenu": a lit stage with the car turning slowly under its tower preview, the tower garage and
/// the body garage side by side, their screens in both orientations, keyboard and gamepad focus, and the full reset
/// behind a confirmation.
/// </summary>
public static class MainMenuScene
{
    public static SceneContent Build()
    {
        var content = new SceneContent();
        var framing = GarageStage.Build(content, GarageStage.Main);

        var car = content.Add(CarModel.Build());
        car.AddComponent<GarageTurntable>();

        var garage = content.Add(new SceneObject("Garage"));
        garage.AddComponent(new SceneAudio { music = Sounds.GarageMusic });
        var tower = garage.AddComponent<GarageTowerManager>();
        tower.availableWeapons = Catalogue.Weapons();
        tower.towerRoot = CarDressing.FindBelow(car.Transform, "TowerRoot");
        tower.blockBasePrefab = TowerBlockTemplate.Block;
        var body = garage.AddComponent<GarageBodyManager>();
        body.towerManager = tower;
        body.availableWeapons = Catalogue.Weapons();
        body.carParts = Catalogue.CarParts();
        body.bodyWeaponIndexInList = Catalogue.BodyWeaponIndex;
        body.sawIndexInCarPartsList = Catalogue.BodySawPartIndex;
        CarDressing.PointAt(car, out body.bodyAttachmentPoint, out body.sawAttachmentPoint, body.wheelPoints, out body.frontToolPoint, out body.roofPoint);

        var canvas = content.Add(new SceneObject("Canvas"));
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();

        framing.carView = GarageTowerScreen.CarView(canvas);
        framing.subject = car.Transform;

        // Drawn in this order: the screens, the dialogs over them, then the banners over everything.
        GarageCosmeticScreen.Build(canvas, tower, body);
        GarageTowerScreen.Build(canvas, tower);
        var reset = garage.AddComponent<GameReset>();
        var resetButton = BuildResetButton(canvas);
        MenuSceneLink.AddTo(canvas);
        WatchLastRunLink.AddTo(canvas);
        GarageTowerScreen.BuildWeaponSelection(canvas, tower);
        var confirm = BuildResetConfirmation(canvas, reset, resetButton);
        RunSummaryPanel.BuildForGarage(canvas, out var lastRun);
        var settings = GarageSettings.Build(canvas);
        tower.notEnoughMoneyPanel = GarageTowerScreen.NotEnoughMoneyBanner(canvas, "NotEnoughMoneyPanel");
        // Each garage hides its own banner 1.5 seconds after its own last failure, so they do not share one.
        body.notEnoughMoneyPanel = GarageTowerScreen.NotEnoughMoneyBanner(canvas, "BodyNotEnoughMoneyPanel");

        var focus = new SceneObject("MenuFocus", canvas).AddComponent<FocusNavigator>();
        focus.DefaultButton = tower.addBlockButton;
        focus.ModalRoots.Add(settings.panel!);
        focus.ModalRoots.Add(lastRun);
        focus.ModalRoots.Add(confirm);
        focus.ModalRoots.Add(tower.weaponSelectionPanel!);
        focus.Back.AddListener(() =>
        {
            if (settings.IsOpen) settings.Close();
            else if (confirm.ActiveSelf) confirm.SetActive(false);
            else if (tower.weaponSelectionPanel!.ActiveSelf) tower.CloseSelectionPanel();
            else if (tower.cosmeticPanel!.ActiveSelf) tower.SwitchMode(true);
        });

        SaveProblemPanels.Build(canvas, withOpeningNotice: true);
        var layout = content.Add(new SceneObject("OrientationManager"));
        var manager = layout.AddComponent<OrientationManager>();
        manager.mainCanvasScaler = scaler;
        // Landscape screens run from 16:9 to 21:9: matching the height keeps the panels' full height on every one of them.
        manager.landscapeMatch = 1f;
        return content;
    }


    private static Button BuildResetButton(SceneObject canvas) =>
        CaptionButton("ResetButton", canvas, Spot.At(1f, 1f, -140f, -65f, 230f, 80f), new Color(0.4f, 0.2f, 0.24f), "RESET", 32f,
            Spot.At(1f, 1f, -200f, -115f, 230f, 80f, 1.5f));

    /// <summary>The dialog that asks before the player's progress is erased, opened by the reset control.</summary>
    private static SceneObject BuildResetConfirmation(SceneObject canvas, GameReset reset, Button open)
    {
        var dialog = Panel("ResetConfirmation", canvas, Spot.Centred(0f, 0f, 960f, 420f), Spot.At(0.5f, 0.5f, 0f, 0f, 960f, 420f, 1.8f),
            new Color(0.12f, 0.08f, 0.1f, 0.97f));
        dialog.AddComponent<Dialog>();
        Label("Question", dialog, Spot.Centred(0f, 110f, 900f, 80f), "Erase all progress?", 52f, bold: true);
        Label("Detail", dialog, Spot.Centred(0f, 30f, 900f, 60f), "Money, tower blocks and car parts will be lost.", 32f, CaptionColor);
        var erase = CaptionButton("EraseButton", dialog, Spot.Centred(-200f, -110f, 320f, 120f), new Color(0.78f, 0.16f, 0.18f), "ERASE", 44f);
        var cancel = CaptionButton("CancelButton", dialog, Spot.Centred(200f, -110f, 320f, 120f), new Color(0.45f, 0.47f, 0.55f), "CANCEL", 44f);
        dialog.SetActive(false);

        open.OnClick.AddListener(() => dialog.SetActive(true));
        cancel.OnClick.AddListener(() => dialog.SetActive(false));
        erase.OnClick.AddListener(() =>
        {
            dialog.SetActive(false);
            reset.ResetFullGameData();
        });
        return dialog;
    }
}
