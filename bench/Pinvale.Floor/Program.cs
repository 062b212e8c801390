using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// The floor of start-up and memory: a window opened with the game's flags on the same renderer, the
// same attempt at the sound device, and one lit scene (a floor, ten cylinders and a label). It logs
// the same first-frame line as the game, then draws until it is closed (or for the seconds given).
float seconds = args.Length > 0 && float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float s) ? s : float.PositiveInfinity;

RL.SetTraceLogLevel(TraceLogLevel.Warning);
RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.VSyncHint);
RL.InitWindow(1280, 720, "Pinvale floor");
if (!RL.IsWindowReady()) { Console.Error.WriteLine("No window could be opened."); return 1; }
RL.InitAudioDevice();

const string vs = """
#version 330
in vec3 vertexPosition; in vec3 vertexNormal;
uniform mat4 mvp; uniform mat4 matModel;
out vec3 n;
void main() { n = normalize(mat3(matModel) * vertexNormal); gl_Position = mvp * vec4(vertexPosition, 1.0); }
""";
const string fs = """
#version 330
in vec3 n; uniform vec4 colDiffuse; out vec4 color;
void main() { float d = max(dot(n, normalize(vec3(0.4, 1.0, 0.3))), 0.0); color = vec4(colDiffuse.rgb * (0.25 + 0.75 * d), 1.0); }
""";
var lit = RL.LoadShaderFromMemory(vs, fs);
var floor = RL.LoadModelFromMesh(RL.GenMeshPlane(2f, 20f, 1, 1));
var pin = RL.LoadModelFromMesh(RL.GenMeshCylinder(0.06f, 0.38f, 24));
unsafe
{
    floor.Materials[0].Shader = lit;
    pin.Materials[0].Shader = lit;
}
var camera = new Camera3D(new Vector3(0, 1.2f, 6f), new Vector3(0, 0.2f, -2f), Vector3.UnitY, 45f, CameraProjection.Perspective);
var clock = Stopwatch.StartNew();
bool logged = false;
while (!RL.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
{
    RL.BeginDrawing();
    RL.ClearBackground(new Color(20, 22, 28, 255));
    RL.BeginMode3D(camera);
    RL.DrawModel(floor, new Vector3(0, 0, -5f), 1f, new Color(200, 160, 110, 255));
    for (int row = 0, i = 0; row < 4; row++)
        for (int k = 0; k <= row; k++, i++)
            RL.DrawModel(pin, new Vector3((k - row / 2f) * 0.3f, 0, -9f - row * 0.26f), 1f, Color.RayWhite);
    RL.EndMode3D();
    RL.DrawText("Pinvale", 20, 20, 32, Color.RayWhite);
    RL.EndDrawing();
    if (!logged)
    {
        logged = true;
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine(FormattableString.Invariant($"First frame drawn {since.TotalMilliseconds:0} ms after start; resident memory {Environment.WorkingSet / (1024.0 * 1024.0):0} MB"));
    }
}
RL.UnloadModel(pin);
RL.UnloadModel(floor);
RL.UnloadShader(lit);
RL.CloseAudioDevice();
RL.CloseWindow();
return 0;
