using Lumawisp.Capture;
using Lumawisp.Device;
using Lumawisp.Drawing;
using Lumawisp.Editor;
using Lumawisp.Editor.Custom;
using Lumawisp.Engine;
using Lumawisp.Pictures;
using Lumawisp.Platform;
using Lumawisp.Platform.Gallery;
using Lumawisp.Recording;
using Lumawisp.Shell;
using Lumawisp.Talking;
using Lumawisp.Targets;
using Lumawisp.Targets.Sharing;

namespace Lumawisp.App;

/// <summary>
/// Builds the app's scene: the AR tracker, the screens, the singletons and the templates. The host
/// registers the platform services first (data folder, AR platform, codec, screen reader; the
/// preferences and the permission store are kept in memory when it gives none). A scene built
/// without a component it needs, or with a reference a builder did not set, is not started: the
/// build throws, naming what is missing.
/// </summary>
public static class LumawispScene
{
    public static void Build(Lumawisp.Engine.Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        TrackedTargetTemplate.Register(scene);
        TargetListItemTemplate.Register(scene);
        LayerElementTemplate.Register(scene);
        StickerTemplates.Register(scene);
        CustomStickerTemplates.Register(scene);
        if (scene.Services.TryGet<Preferences>() == null) scene.Services.Register(new Preferences());

        scene.Build(() =>
        {
            var ar = scene.CreateNode("ARCamera");
            ar.AddComponent(new CameraView { BackdropTop = Theme.Backdrop, BackdropBottom = Theme.Card });
            var tracker = scene.Services.Get<IArPlatform>().AddTracker(ar);

            var canvas = Canvas(scene, "Canvas", 0);
            var record = RecordScreenBuilder.Build(scene, canvas);
            CameraLostNotice.Build(scene, canvas, ar.RequireComponent<CameraView>());
            var add = AddTargetBuilder.Build(scene, canvas, tracker, out var closeAdd);
            var list = TargetListBuilder.Build(scene, canvas);
            var edit = EditScreenBuilder.Build(scene);
            add.editSection = edit.Edit;

            var overlays = Canvas(scene, "OverlayCanvas", 10);
            ModalBuilder.BuildModal(scene, overlays);
            ModalBuilder.BuildLoading(scene, overlays);

            var system = Canvas(scene, "SystemCanvas", 20);
            var gallery = SystemServices(scene, system, out var settings, out var browser);

            var managers = scene.CreateNode("Managers");
            // The start-up's messages (the microphone question, notices, instructions, hints) one at a time.
            scene.CreateNode("StartupMessages", managers).AddComponent<StartupMessages>();
            scene.CreateNode("TargetManager", managers).AddComponent(new TargetManager
            {
                imageTrackerBehavior = tracker,
                imageTargetPrefab = TrackedTargetTemplate.Name,
                targetListPrefab = TargetListItemTemplate.Name,
                listParent = list.listParent,
            });
            scene.CreateNode("TextureTools", managers).AddComponent<TextureTools>();
            SoundBank.Build(scene, managers);
            // Both foreground steps share the one modal: without the camera the permission
            // service's error shows and the instructions wait; with it they replace the error.
            var menu = scene.CreateNode("MenuController", managers).AddComponent(new MenuController
            {
                recordScreen = record.Section,
                addTargetScreen = add,
                editTargetScreen = edit.Edit,
                listTargetScreen = list,
            });
            scene.CreateNode("PermissionService", managers).AddComponent<PermissionService>();
            scene.CreateNode("FailureNotice", managers).AddComponent<FailureNotice>();
            TalkingBuilder.Build(scene, managers, ar);
            RecordingBuilder.Build(managers, ar, record.Record, canvas);

            list.Node.RequireComponent<TargetSharing>().browser = browser;
            scene.CreateNode("FileDrops", managers).AddComponent(new FileDrops
            {
                editTarget = edit.Edit,
                customMenu = edit.Custom,
                canvas = edit.Canvas.Node.RequireComponent<UiRect>(),
            });
            scene.CreateNode("KeyboardShortcuts", managers).AddComponent(new KeyboardShortcuts { settings = settings, list = list, browser = browser, customMenu = edit.Custom, record = record.Record });
            record.OpenList.OnClick.AddListener(list.OpenList);
            record.OpenAddScreen.OnClick.AddListener(menu.OpenAddScreen);
            record.OpenSettings.OnClick.AddListener(gallery.OpenSettings);
            closeAdd.OnClick.AddListener(menu.CloseAddScreen);
        });
        scene.App.CheckComplete();
    }

    private static Node Canvas(Lumawisp.Engine.Scene scene, string name, int sortOrder)
    {
        var node = scene.CreateNode(name);
        node.AddComponent(new Canvas { SortOrder = sortOrder });
        return node;
    }

    /// <summary>The permission prompt and settings page, and the permissions behind them unless the host gave its own.</summary>
    private static IGallery SystemServices(Lumawisp.Engine.Scene scene, Node canvas, out SettingsPanel settings, out PictureBrowser browser)
    {
        browser = PictureBrowserBuilder.Build(scene, canvas);
        var prompt = SystemScreensBuilder.BuildPrompt(scene, canvas);
        var system = scene.Services.TryGet<SystemPermissions>();
        if (system == null && scene.Services.TryGet<IPermissions>() == null)
        {
            system = new SystemPermissions(scene.Services.TryGet<PermissionStore>() ?? new PermissionStore(new Preferences()));
            scene.Services.Register(system);
        }
        var store = system?.Store ?? new PermissionStore(new Preferences());
        // The microphone row shows the live level, a talking feature the settings page itself does not know.
        settings = SystemScreensBuilder.BuildSettings(scene, canvas, store, () => system?.CameraDescription ?? "No camera", (row, choiceY, below) => MicrophoneMeterBuilder.Build(scene, row, choiceY, below));
        if (system != null)
        {
            system.Attach(prompt, settings);
            system.AttachGallery(browser, new GalleryLoader(scene.Services.Get<IImageCodec>(), scene.MainThread, scene.Log));
            system.AttachVideos(new VideoAlbum(scene.Services.TryGet<VideosFolder>()));
            scene.Services.Register<IPermissions>(system);
            scene.Services.Register<IGallery>(system);
        }
        return scene.Services.Get<IGallery>();
    }
}
