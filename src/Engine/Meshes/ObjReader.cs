/*
 * Turns OBJ text into a Mesh in one forward pass, keeping no state between calls. Load checks the
 * file's size and hands its bytes to Read, which decodes them and calls Parse; Parse relies on the
 * small helpers at the end to check numbers and corner references. Parse and the helpers report
 * bad input by throwing FormatException and the Mesh constructor throws ArgumentException, so Read
 * is where both become a log entry and null. Faces are resolved as they are met, so a face can
 * refer only to positions and normals listed above it.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine.Meshes;

/// <summary>
/// Reads the geometry of Wavefront OBJ text: "v" positions, "vn" normals and "f" faces (fans of
/// three or more corners, "p", "p/t", "p//n" or "p/t/n", negative numbers counting back).
/// Everything else is skipped. Bounded in bytes, line length, positions and triangles; a damaged
/// or lying file gives null and one engine-log error.
/// </summary>
public static class ObjReader
{
    /// <summary>Largest file accepted.</summary>
    public const int MaxBytes = 64 * 1024 * 1024;

    /// <summary>Most triangles accepted.</summary>
    public const int MaxTriangles = 4_000_000;

    /// <summary>
    /// Compared with the raw line before trimming and comment skipping, so it limits what a single
    /// line can cost to copy and split.
    /// </summary>
    private const int MaxLineLength = 4096;
    private const int MaxFaceCorners = 256;

    /// <summary>Reads OBJ bytes; null (logged) when they are not a usable mesh.</summary>
    public static Mesh? Read(byte[]? data, string name = "")
    {
        if (data == null || data.Length == 0)
        {
            EngineLog.Error($"Mesh '{name}': no data");
            return null;
        }

        if (data.Length > MaxBytes)
        {
            EngineLog.Error($"Mesh '{name}': {data.Length} bytes is more than the limit of {MaxBytes}");
            return null;
        }

        try
        {
            // Bytes that are not valid UTF-8 become replacement characters instead of throwing, so
            // damage is noticed only where it lands in something Parse uses.
            return Parse(Encoding.UTF8.GetString(data), name);
        }
        catch (FormatException ex)
        {
            EngineLog.Error($"Mesh '{name}': {ex.Message}");
            return null;
        }
        catch (ArgumentException ex)
        {
            // Reached when the Mesh constructor refuses the data. It tests a position by summing
            // x, y and z, so three finite values of 3e38 overflow to infinity and are refused.
            EngineLog.Error($"Mesh '{name}': {ex.Message}");
            return null;
        }
    }

    /// <summary>Reads an OBJ file; null (logged) when it is missing, too big or not a usable mesh.</summary>
    public static Mesh? Load(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                EngineLog.Error($"Mesh file '{path}' does not exist");
                return null;
            }

            // Tested before the bytes are read, so an oversized file is turned away before it
            // fills memory; Read tests again for callers that bring their own bytes.
            if (info.Length > MaxBytes)
            {
                EngineLog.Error($"Mesh file '{path}': {info.Length} bytes is more than the limit of {MaxBytes}");
                return null;
            }

            // Read logs its own failures, so a null from it is passed on without a second entry.
            return Read(File.ReadAllBytes(path), Path.GetFileName(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"Mesh file '{path}' could not be read: {ex.Message}");
            return null;
        }
    }

    private static Mesh Parse(string text, string name)
    {
        var filePositions = new List<Vector3>();
        var fileNormals = new List<Vector3>();

        // Corners are unique (position, normal) pairs, so a cube's faces keep their own normals.
        var corners = new Dictionary<(int P, int N), int>();
        // These two lists run in parallel: entry i of each belongs to output vertex i, the number
        // stored in corners. Positions that no face uses are left out.
        var outPositions = new List<Vector3>();
        var outNormals = new List<Vector3>();
        var indices = new List<int>();
        var anyNormals = false;
        var face = new List<int>(8);
        var lineNo = 0;
        foreach (var rawLine in text.AsSpan().EnumerateLines())
        {
            lineNo++;
            if (rawLine.Length > MaxLineLength)
            {
                throw new FormatException($"line {lineNo} is longer than {MaxLineLength} characters");
            }

            var line = rawLine.Trim();
            // The empty test must come first: it protects line[0] and guarantees that the split
            // below yields a parts[0].
            if (line.IsEmpty || line[0] == '#')
            {
                continue;
            }

            var parts = line.ToString().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "v":
                    if (filePositions.Count >= Mesh.MaxVertices)
                    {
                        throw new FormatException($"more than {Mesh.MaxVertices} positions");
                    }

                    filePositions.Add(ReadVector(parts, lineNo));
                    break;
                case "vn":
                    if (fileNormals.Count >= Mesh.MaxVertices)
                    {
                        throw new FormatException($"more than {Mesh.MaxVertices} normals");
                    }

                    fileNormals.Add(ReadVector(parts, lineNo));
                    break;
                case "f":
                    // parts includes the keyword, so a triangle has 4 entries and the largest face
                    // 257.
                    if (parts.Length < 4 || parts.Length - 1 > MaxFaceCorners)
                    {
                        throw new FormatException($"line {lineNo}: a face needs 3 to {MaxFaceCorners} corners, it has {parts.Length - 1}");
                    }

                    face.Clear();
                    for (var i = 1; i < parts.Length; i++)
                    {
                        var (p, n) = ReadCorner(parts[i], filePositions.Count, fileNormals.Count, lineNo);
                        // A corner seen before reuses its vertex. Corners without a normal carry n
                        // = -1, so faces meeting at such a position share one vertex.
                        if (!corners.TryGetValue((p, n), out var index))
                        {
                            if (outPositions.Count >= Mesh.MaxVertices)
                            {
                                throw new FormatException($"more than {Mesh.MaxVertices} distinct corners");
                            }

                            index = outPositions.Count;
                            corners[(p, n)] = index;
                            outPositions.Add(filePositions[p]);
                            // Zero marks a missing normal for the test after the loop. A file
                            // normal of 0 0 0 becomes +Y in SafeNormal, so it is not mistaken for
                            // a missing one.
                            outNormals.Add(n >= 0 ? SafeNormal(fileNormals[n]) : Vector3.Zero);
                            anyNormals |= n >= 0;
                        }

                        face.Add(index);
                    }

                    // A face of n corners makes n - 2 triangles, counted before they are added so
                    // the list stays within the limit.
                    if ((indices.Count / 3) + face.Count - 2 > MaxTriangles)
                    {
                        throw new FormatException($"more than {MaxTriangles} triangles");
                    }

                    // Corners 0, 1, 2, 3 give triangles (0, 1, 2) and (0, 2, 3), which keeps the
                    // file's winding order.
                    for (var i = 1; i + 1 < face.Count; i++)
                    {
                        indices.Add(face[0]);
                        indices.Add(face[i]);
                        indices.Add(face[i + 1]);
                    }

                    break;
                default:
                    // Texture coordinates, groups, materials, smoothing: not needed for drawing or queries.
                    break;
            }
        }

        if (indices.Count == 0)
        {
            throw new FormatException("the file has no faces");
        }

        // Corners without their own normal take one computed from the faces.
        Vector3[]? normals = null;
        // File normals are used all or none: if a single corner lacks one, null is passed and Mesh
        // computes every normal from the faces.
        if (anyNormals && !outNormals.Contains(Vector3.Zero))
        {
            normals = outNormals.ToArray();
        }

        return new Mesh(outPositions.ToArray(), indices.ToArray(), normals, name);
    }

    private static Vector3 ReadVector(string[] parts, int lineNo)
    {
        // Values after the third are ignored.
        if (parts.Length < 4)
        {
            throw new FormatException($"line {lineNo}: '{parts[0]}' needs three numbers, it has {parts.Length - 1}");
        }

        var v = new Vector3(Number(parts[1], lineNo), Number(parts[2], lineNo), Number(parts[3], lineNo));
        return v;
    }

    private static float Number(string s, int lineNo)
    {
        // The invariant culture keeps "." as the decimal point on every machine. The finite test
        // turns away "NaN" and values too large for a float, such as 1e40.
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
        {
            throw new FormatException($"line {lineNo}: '{Clip(s)}' is not a finite number");
        }

        return f;
    }

    private static (int P, int N) ReadCorner(string s, int positionCount, int normalCount, int lineNo)
    {
        var fields = s.Split('/');
        if (fields.Length > 3)
        {
            throw new FormatException($"line {lineNo}: face corner '{Clip(s)}' has too many fields");
        }

        var p = Index(fields[0], positionCount, "position", lineNo);
        // "7//3" gives (6, 2), while "7" and "7/2" give (6, -1); -1 cannot clash with a real
        // index. The texture field is not parsed.
        var n = fields.Length == 3 && fields[2].Length > 0 ? Index(fields[2], normalCount, "normal", lineNo) : -1;
        return (p, n);
    }

    private static int Index(string s, int count, string what, int lineNo)
    {
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i) || i == 0)
        {
            throw new FormatException($"line {lineNo}: '{Clip(s)}' is not a {what} number");
        }

        // Numbers start at 1; negative ones count back from the latest.
        var index = i > 0 ? i - 1 : count + i;
        // With 8 positions, 8 and -1 both give 7 and -8 gives 0, while 9 and -9 fall outside and
        // throw.
        if (index < 0 || index >= count)
        {
            throw new FormatException($"line {lineNo}: {what} {i} does not exist (there are {count} so far)");
        }

        return index;
    }

    /// <summary>
    /// Scales to unit length; a length near zero gives +Y, since dividing by it could produce NaN.
    /// </summary>
    private static Vector3 SafeNormal(Vector3 n)
    {
        var len = n.Length();
        return len > 1e-20f ? n / len : Vector3.UnitY;
    }

    /// <summary>
    /// Keeps a long token from flooding the log.
    /// </summary>
    private static string Clip(string s) => s.Length > 40 ? s[..40] + "…" : s;
}
