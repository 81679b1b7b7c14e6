using System.Runtime.InteropServices;
using LittleTrains.Desktop;
using Xunit;

namespace LittleTrains.WindowTests;

/// <summary>The one lookup of the SDL library that the pointer events, the window icon and the window check share.</summary>
public sealed class SdlLibraryTests
{
    private const string App = "/app";

    public static TheoryData<string, string, string, string> Layouts() => new()
    {
        // system, runtime, the one file there is, the file found
        { "osx", "osx-arm64", "/app/libSDL2-2.0.0.dylib", "/app/libSDL2-2.0.0.dylib" },          // what the macOS package ships
        { "osx", "osx-arm64", "/app/runtimes/osx/native/libSDL2-2.0.0.dylib", "/app/runtimes/osx/native/libSDL2-2.0.0.dylib" }, // a build run in place
        { "osx", "osx-arm64", "/app/libSDL2.dylib", "/app/libSDL2.dylib" },                      // a copy under the plain name
        { "linux", "linux-x64", "/app/runtimes/linux-x64/native/libSDL2-2.0.so.0", "/app/runtimes/linux-x64/native/libSDL2-2.0.so.0" },
        { "linux", "linux-x64", "/app/libSDL2-2.0.so.0", "/app/libSDL2-2.0.so.0" },
        { "windows", "win-x64", "/app/SDL2.dll", "/app/SDL2.dll" },
        { "windows", "win-x64", "/app/libSDL2-2.0.so.0", "" },                                    // another system's file is not ours
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void EachSystemFindsTheFileItsPackageShips(string system, string rid, string present, string found)
    {
        var os = OSPlatform.Create(system.ToUpperInvariant());
        var at = SdlLibrary.Find(os, rid, p => p.Replace('\\', '/') == present, App);
        Assert.Equal(found, at?.Replace('\\', '/') ?? "");
    }

    [Fact]
    public void OnMacOsTheShippedNameComesBeforeThePlainOne()
    {
        var both = new HashSet<string> { "/app/libSDL2-2.0.0.dylib", "/app/libSDL2.dylib" };
        Assert.Equal("/app/libSDL2-2.0.0.dylib", SdlLibrary.Find(OSPlatform.OSX, "osx-arm64", p => both.Contains(p.Replace('\\', '/')), App)?.Replace('\\', '/'));
    }

    [Fact]
    public void TheBuildHereLoadsItsOwnSdl()
    {
        var handle = SdlLibrary.Load();
        Assert.NotEqual(IntPtr.Zero, handle);
        Assert.True(NativeLibrary.TryGetExport(handle, "SDL_AddEventWatch", out _));
        Assert.Equal(handle, SdlLibrary.Load()); // loaded once
    }
}
