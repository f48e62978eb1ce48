using System.Diagnostics;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Vantor.Tests;

/// <summary>
/// The profile of the runtime's own entry points the client's publish hands to the ahead-of-time compiler
/// (tools/RuntimeEntryProfile, run by scripts/publish-client.sh): written as the compiler reads it, and
/// naming methods of this runtime's core library, the process-exit handlers among them.
/// </summary>
public class RuntimeEntryProfileTests
{
    [Fact]
    public void TheToolWritesAProfileNamingTheRuntimesExitHandlers()
    {
        string dir = TestDirs.Make("runtime-entry-profile");
        try
        {
            string output = Path.Combine(dir, "entries.mibc");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "RuntimeEntryProfile.dll"));
            psi.ArgumentList.Add(output);
            using (var p = Process.Start(psi)!)
            {
                var err = p.StandardError.ReadToEndAsync();
                p.StandardOutput.ReadToEnd();
                Assert.True(p.WaitForExit(30_000));
                // Every method it lists is in this runtime: one left out would be compiled at run time again.
                Assert.Equal("", err.Result);
                Assert.Equal(0, p.ExitCode);
            }
            Assert.Equal(new[] { "entries.mibc" }, Directory.GetFiles(dir).Select(Path.GetFileName));

            using var pe = new PEReader(File.OpenRead(output));
            var md = pe.GetMetadataReader();
            var global = md.GetTypeDefinition(MetadataTokens.TypeDefinitionHandle(1));
            var methods = global.GetMethods().ToDictionary(h => md.GetString(md.GetMethodDefinition(h).Name), h => md.GetMethodDefinition(h));

            // The dictionary: the group's assembly names, then the group's method, then a pop.
            var dictionary = Instructions(pe, methods["AssemblyDictionary"]);
            Assert.Equal(new[] { 0x72, 0xD0, 0x26, 0x2A }, dictionary.Select(i => i.Op));
            Assert.Equal("System.Private.CoreLib;", md.GetUserString(MetadataTokens.UserStringHandle(dictionary[0].Token & 0xFFFFFF)));
            var groupHandle = (MethodDefinitionHandle)MetadataTokens.EntityHandle(dictionary[1].Token);
            var group = Instructions(pe, md.GetMethodDefinition(groupHandle));

            // The group: a token and a pop per method, each a member of a core library type.
            Assert.Equal(0x2A, group[^1].Op);
            var named = new List<string>();
            for (int i = 0; i + 1 < group.Count; i += 2)
            {
                Assert.Equal((0xD0, 0x26), (group[i].Op, group[i + 1].Op));
                var member = md.GetMemberReference((MemberReferenceHandle)MetadataTokens.EntityHandle(group[i].Token));
                var type = md.GetTypeReference((TypeReferenceHandle)member.Parent);
                var scope = md.GetAssemblyReference((AssemblyReferenceHandle)type.ResolutionScope);
                Assert.Equal("System.Private.CoreLib", md.GetString(scope.Name));
                named.Add($"{md.GetString(type.Namespace)}.{md.GetString(type.Name)}.{md.GetString(member.Name)}");
            }
            Assert.Contains("System.AppContext.OnProcessExit", named);
            Assert.Contains("System.AppDomain.OnProcessExit", named);
            Assert.Contains("System.Runtime.Loader.AssemblyLoadContext.OnProcessExit", named);
            Assert.Contains("System.Diagnostics.Tracing.EventListener.DisposeOnShutdown", named);
        }
        finally { Directory.Delete(dir, true); }
    }

    private static List<(int Op, int Token)> Instructions(PEReader pe, MethodDefinition method)
    {
        var il = pe.GetMethodBody(method.RelativeVirtualAddress).GetILReader();
        var list = new List<(int, int)>();
        while (il.RemainingBytes > 0)
        {
            int op = il.ReadByte();
            // Only the opcodes the profile is made of: ldstr and ldtoken carry a token, pop and ret none.
            int token = op is 0x72 or 0xD0 ? il.ReadInt32() : 0;
            Assert.True(op is 0x72 or 0xD0 or 0x26 or 0x2A, $"unexpected opcode 0x{op:X2}");
            list.Add((op, token));
        }
        return list;
    }
}
