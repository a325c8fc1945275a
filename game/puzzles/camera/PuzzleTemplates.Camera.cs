/*
 * Builds in code the scene trees of four riddles played through a camera. Each builder makes a
 * root that carries its puzzle component, hangs sprites and other pieces under it, and hands the
 * puzzle references to the parts it has to reach later. The heart is then placed and the finished
 * root returned. The two riddles that show a live picture share AddCameraView for it. Sorting
 * orders decide what covers what, so a new piece has to be fitted into its builder's existing
 * sequence of numbers.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.Typography;

namespace Tessarim.Game;

// Templates of the riddles answered through a camera: their pieces, art and values.
public static partial class PuzzleTemplates
{
    /// <summary>
    /// Takes two draw orders: the dark backing gets order and the camera picture order + 1. A
    /// caller that passes 6 also uses up 7, so anything laid over the picture has to start at 8.
    /// </summary>
    static CameraView AddCameraView(SceneObject o, Vector2 box, int order)
    {
        var view = o.AddComponent<CameraView>();
        view.BoxSize = box;
        var back = Piece("Backing", o, Vector3.Zero);
        // The box itself is used as the scale, so backing and quad match in size only while the
        // "plain" sprite measures one unit each way.
        back.Transform.LocalScale = new Vector3(box.X, box.Y, 1);
        view.Backing = AddSprite(back, "plain", new Color(0.12f, 0.16f, 0.21f, 1f), order);
        var quad = o.AddComponent<MeshQuadRenderer>();
        quad.Size = box;
        quad.SortingOrder = order + 1;
        view.Quad = quad;
        return view;
    }

    /// <summary>
    /// The layers run frame 5, backing 6, live picture 7, brackets 8 and heart outline 9. The
    /// brackets are a child of the frame, so they move and scale with it, yet their own order puts
    /// them over the picture while the frame stays under it.
    /// </summary>
    static SceneObject BuildCamera(Transform? parent)
    {
        var root = Root<CameraPuzzle>("Camera", parent);
        // The null-forgiving mark relies on Root having put the component on the object it
        // returns; the same holds in the other builders.
        var puzzle = root.GetComponent<CameraPuzzle>()!;
        var at = new Vector3(0, 0.8f, 0);

        var canvas = Piece("Canvas", root, at);
        puzzle.CanvasI = canvas;
        var frame = Piece("Frame", canvas, Vector3.Zero);
        puzzle.ParentImageI = AddSprite(frame, "cam_frame", Color.White, 5);
        frame.Transform.LocalScale = new Vector3(1f);
        puzzle.RawImageI = AddCameraView(Piece("RawImage", canvas, Vector3.Zero), new Vector2(7.1f, 7.1f), 6);

        // The viewfinder's marks follow the frame's shape.
        AddSprite(Piece("Brackets", frame, Vector3.Zero), "cam_brackets", Color.White, 8);
        // Hangs from the root and not from the canvas, so moving or hiding CanvasI leaves the
        // outline alone. The shared point at keeps the two centred on each other.
        var heartImage = Piece("HeartImage", root, at, 2.8f);
        AddSprite(heartImage, "heart_outline", Color.White, 9);
        puzzle.HeartImageI = heartImage;

        PlaceHeart(root, at, 2.6f);
        return root;
    }

    /// <summary>
    /// Day and night are two sets of sprites on the same spots, with a black sheet between them:
    /// day pieces use orders 1 to 5, the sheet 6, night pieces 7 to 9. A day piece given an order
    /// above 6 would no longer darken with the room.
    /// </summary>
    static SceneObject BuildCamera2(Transform? parent)
    {
        var root = Root<Camera2Puzzle>("Camera2", parent);
        var puzzle = root.GetComponent<Camera2Puzzle>()!;
        var window = new Vector3(0, 3.2f, 0);
        var sky = window + new Vector3(0, 0.12f, 0);
        var bed = new Vector3(0, -4.4f, 0);

        var daySky = Piece("Sky", root, sky);
        AddSprite(daySky, "sky_day", Color.White, 1);
        puzzle.SkyI = daySky;
        var day = Piece("Day", root, window);
        AddSprite(Piece("Sun", day, new Vector3(-1.3f, 1.6f, 0), 0.9f), "sun", Color.White, 2);
        // A child of Day, so whatever hides DayI hides the flare too, while LenseFlareI still lets
        // the puzzle handle it alone.
        var flare = Piece("LenseFlare", day, new Vector3(-0.6f, 0.8f, 0), 1.2f);
        AddSprite(flare, "sun_flare", Color.White, 3);
        puzzle.LenseFlareI = flare;
        puzzle.DayI = day;
        AddSprite(Piece("Window", root, window), "room_window", Color.White, 4);
        AddSprite(Piece("Bed", root, bed, 1.1f), "bed", Color.White, 5);

        // The room darkens under the heart; at night only the moonlit window and the bed's outline stay.
        var black = Piece("Black", root, Vector3.Zero);
        black.Transform.LocalScale = new Vector3(40f, 40f, 1f);
        // Starts with alpha 0, so the sheet is present but unseen until its colour is changed
        // through BlackI.
        puzzle.BlackI = AddSprite(black, "plain", new Color(0f, 0f, 0f, 0f), 6);
        var night = Piece("Night", root, Vector3.Zero);
        // Reuses the sky, window and bed positions of the day set; moving only one of a pair would
        // make the picture jump when night falls.
        AddSprite(Piece("NightSky", night, sky), "night_sky", Color.White, 7);
        AddSprite(Piece("NightWindow", night, window), "room_window", new Color(0.3f, 0.33f, 0.5f, 1f), 8);
        AddSprite(Piece("NightBed", night, bed, 1.1f), "bed", new Color(0.22f, 0.25f, 0.42f, 1f), 9);
        puzzle.NightI = night;

        PlaceHeart(root, new Vector3(-2.4f, -3.3f, 0), 0.9f);
        return root;
    }

    static SceneObject BuildCamera3(Transform? parent)
    {
        var root = Root<Camera3Puzzle>("Camera3", parent);
        var puzzle = root.GetComponent<Camera3Puzzle>()!;

        // Up, the guard looks over the hedge; down, the hedge hides it whole.
        var hero = Piece("Hero", root, new Vector3(0, 5.5f, 0), 0.9f);
        AddSprite(hero, "guard", Color.White, 3);
        hero.AddComponent<ScreenCoordinates>().Position = new Vector2(0.5f, 0.76f);
        puzzle.HeroI = hero;
        var hedge = Piece("Hedge", root, new Vector3(0, 2f, 0));
        hedge.Transform.LocalScale = new Vector3(1.1f, 1.6f, 1f);
        AddSprite(hedge, "hedge", Color.White, 5);

        var at = new Vector3(-0.7f, -4.4f, 0);
        var cam = Piece("CamImage", root, at);
        AddSprite(Piece("Frame", cam, Vector3.Zero, 0.95f), "cam_frame", Color.White, 6);
        puzzle.CamImageI = AddCameraView(Piece("Picture", cam, Vector3.Zero), new Vector2(6.7f, 6.7f), 7);

        // Keeps the height and depth of the camera picture and changes only X, so the bar stands
        // beside it at (4.3, -4.4).
        var progress = Piece("Progress", root, at with { X = 4.3f });
        AddSprite(progress, "bar_frame", Color.White, 6);
        puzzle.ProgressI = progress;
        var fill = Piece("Fill", progress, new Vector3(0, -3.28f, 0));
        var cropped = fill.AddComponent<CroppedSprite>();
        cropped.SpriteToCrop = SpriteOf("bar_fill");
        // The pivot is the middle of the bottom edge, so a crop that changes the height moves the
        // top of the fill and leaves its foot 3.28 below the bar's centre.
        cropped.pivot = new Vector2(0.5f, 0f);
        // The renderer is added for its colour and draw order and then emptied, so the full bar
        // isn't drawn at the start; the art to cut from stays in SpriteToCrop.
        AddSprite(fill, "bar_fill", new Color(1f, 0.84f, 0.23f, 1f), 7).Sprite = null;
        puzzle.CroppedSpriteI = cropped;

        var face = Piece("FaceDetector", root, Vector3.Zero);
        puzzle.faceDetectorMain = face.AddComponent<FaceDetectorMain>();
        PlaceHeart(root, at, 2f);
        return root;
    }

    static SceneObject BuildCamera4(Transform? parent)
    {
        var root = Root<Camera4Puzzle>("Camera4", parent);
        var puzzle = root.GetComponent<Camera4Puzzle>()!;
        AddSprite(Piece("Mirror", root, new Vector3(0, 2.4f, 0), 1.1f), "mirror", Color.White, 4);
        AddSprite(Piece("Phone", root, new Vector3(0, 2.2f, 0), 0.9f), "phone_back", Color.White, 5);

        // Starts off the left edge, mirrored, and slides in while a face is seen.
        var text = Piece("Text", root, new Vector3(-13f, -3.2f, 0));
        text.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        // The label starts blank and is filled through TextI. Order 30 keeps it above the mirror
        // at 4 and the phone at 5 as it crosses them.
        AddLabel(text, "", 0.8f, Ink, align: TextAnchor.MiddleCenter, order: 30);
        puzzle.TextI = text;

        puzzle.faceDetectorMain = Piece("FaceDetector", root, Vector3.Zero).AddComponent<FaceDetectorMain>();
        PlaceHeart(root, new Vector3(0, -5.6f, 0), 1.1f);
        PlaceCodeButton(root, -8.3f);
        return root;
    }
}
