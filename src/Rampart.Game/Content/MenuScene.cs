using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Rampart.Game.Content.Templates;
using Rampart.Game.Scripts.Audio;
using Rampart.Game.Scripts.Menu;
using Rampart.Game.Scripts.Progress;
using Tevaron;

namespace Rampart.Game.Content;

/// <summary>
/// The quick garage, scene "MenuScene": the car on its turntable under the tower preview, and one garage that sells
/// the tower and the car on a single screen (no armour), in both orientations, with keyboard and gamepad focus and a
/// way back to the main garage. Returning from base in a run comes here.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// Where the body part or the body weapon sits on this garage's car, in the car's space: on the bonnet just ahead
    /// of the cab, where the gun can be seen and a body part still covers the car's flanks.
    /// </summary>
    public static readonly Vector3 BodyMountPosition = new(0f, 0.81f, 0.45f);

    public static SceneContent Build()
    {
        var content = new SceneContent();
        var framing = GarageStage.Build(content, GarageStage.Quick);

        var car = content.Add(CarModel.Build());
        car.AddComponent<GarageTurntable>();
        framing.subject = car.Transform;
        var bodyPoint = CarDressing.FindBelow(car.Transform, CarModel.BodyPoint)!;
        bodyPoint.LocalPosition = BodyMountPosition;

        var shop = content.Add(new SceneObject("QuickGarage"));
        shop.AddComponent(new SceneAudio { music = Sounds.GarageMusic });
        var garage = shop.AddComponent<GarageManager>();
        garage.availableWeapons = Catalogue.Weapons();
        garage.bodyWeaponIndexInList = Catalogue.BodyWeaponIndex;
        garage.bodyAttachmentPoint = bodyPoint;
        garage.carParts = Catalogue.CarParts();
        CarDressing.PointAt(car, out _, out _, garage.wheelPoints, out garage.frontToolPoint, out garage.roofPoint);
        garage.towerRoot = CarDressing.FindBelow(car.Transform, CarModel.TowerRoot);
        garage.blockBasePrefab = TowerBlockTemplate.Block;

        var canvas = content.Add(new SceneObject("Canvas"));
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        var screen = MenuSceneScreen.Build(canvas, garage);
        framing.carView = screen.CarView;
        garage.notEnoughMoneyPanel = GarageTowerScreen.NotEnoughMoneyBanner(canvas, "NotEnoughMoneyPanel");
        framing.subject = car.Transform;

        var focus = new SceneObject("MenuFocus", canvas).AddComponent<FocusNavigator>();
        focus.DefaultButton = garage.addBlockButton;
        focus.ModalRoots.Add(garage.weaponSelectionPanel!);
        // Back closes the weapon choice, then leaves the car's parts, then goes back to the main garage.
        focus.Back.AddListener(() =>
        {
            if (garage.weaponSelectionPanel!.ActiveSelf) garage.CloseSelectionPanel();
            else if (garage.cosmeticPanel!.ActiveSelf) garage.SwitchMode(true);
            else screen.MainGarageLink.OpenScene();
        });

        var layout = content.Add(new SceneObject("OrientationManager"));
        var manager = layout.AddComponent<OrientationManager>();
        manager.mainCanvasScaler = scaler;
        // As in the main garage: matching the height keeps the panels whole on landscape screens from 16:9 to 21:9.
        manager.landscapeMatch = 1f;
        return content;
    }
}
