using System.Text.Json;
using Platform.JavaBridge;

namespace Platform.Tests.JavaBridge;

public sealed class JavaBridgeTests : IDisposable
{
    private readonly string m_data = Path.Combine(Path.GetTempPath(), "javabridge-test-" + Guid.NewGuid().ToString("N"));

    public JavaBridgeTests() => JavaVM.Configure(m_data);

    public void Dispose()
    {
        // DebugOut is static and one test redirects it to a StringWriter, so it is restored after
        // every test.
        JavaVM.DebugOut = Console.Error;
        // The folder may never have been created; the resulting DirectoryNotFoundException is an
        // IOException and is ignored.
        try { Directory.Delete(m_data, true); } catch (IOException) { }
    }

    [Fact]
    public void RecordException_appends_name_reason_and_stack_trace_and_the_references_can_all_be_released()
    {
        var env = JavaVM.Env;
        // The count before the test's own references is the baseline, so references that already
        // exist do not matter.
        int before = env.LocalReferenceCount;
        nint cls = env.FindClass("com/qzr/sdk/ibridge/Firebase");
        // The signature is a JNI descriptor: one String array as parameter and void as the result.
        nint method = env.GetStaticMethodID(cls, "recordException", "([Ljava/lang/String;)V");
        Assert.NotEqual(0, method);
        nint stringClass = env.FindClass("java/lang/String");
        nint array = env.NewObjectArray(3, stringClass, 0);
        string[] parts = ["NullReferenceException", "boom: \"quoted\"", "at A.B()\nat C.D()"];
        // The array keeps its element alive, so the local reference to each string can be deleted
        // straight after it is stored and before the call uses it.
        for (int i = 0; i < 3; i++)
        {
            nint s = env.NewStringUTF(parts[i]);
            env.SetObjectArrayElement(array, i, s);
            env.DeleteLocalRef(s);
        }
        env.CallStaticVoidMethod(cls, method, array);
        env.DeleteLocalRef(array);
        env.DeleteLocalRef(stringClass);
        env.DeleteLocalRef(cls);

        Assert.Equal(before, env.LocalReferenceCount);
        // The stack trace contains a line break, yet the record must be one line, since JSON
        // writes the break as an escape.
        var line = Assert.Single(File.ReadAllLines(JavaVM.CrashRecordPath!));
        var record = JsonDocument.Parse(line).RootElement;
        Assert.Equal(parts, new[] { "name", "reason", "stackTrace" }.Select(k => record.GetProperty(k).GetString()));
    }

    /// <summary>
    /// The rows fail for different reasons: a String where a String array is needed, a name that
    /// does not exist, and a log method "e" that is not offered although "d" is. A failed lookup
    /// gives 0 and does not throw.
    /// </summary>
    [Theory]
    [InlineData("com/qzr/sdk/ibridge/Firebase", "recordException", "(Ljava/lang/String;)V")]
    [InlineData("com/qzr/sdk/ibridge/Firebase", "record", "([Ljava/lang/String;)V")]
    [InlineData("android/util/Log", "e", "(Ljava/lang/String;Ljava/lang/String;)I")]
    public void Unknown_methods_give_a_zero_id(string className, string name, string signature)
    {
        nint cls = JavaVM.Env.FindClass(className);
        Assert.Equal(0, JavaVM.Env.GetStaticMethodID(cls, name, signature));
        JavaVM.Env.DeleteLocalRef(cls);
        Assert.Equal(0, JavaVM.Env.FindClass("com/qzr/sdk/Missing"));
    }

    [Fact]
    public void Log_d_writes_a_debug_line_and_QzrUtil_can_be_constructed()
    {
        var env = JavaVM.Env;
        var output = new StringWriter();
        JavaVM.DebugOut = output;
        // Dotted class names are looked up here, while the tests above use slashes; both forms
        // must work.
        nint log = env.FindClass("android.util.Log");
        nint d = env.GetStaticMethodID(log, "d", "(Ljava/lang/String;Ljava/lang/String;)I");
        nint tag = env.NewStringUTF("QZRCrashlytics"), msg = env.NewStringUTF("Awake");
        env.CallStaticIntMethod(log, d, tag, msg);
        Assert.Equal("D/QZRCrashlytics: Awake" + Environment.NewLine, output.ToString());

        nint util = env.FindClass("com.qzr.sdk.QzrUtil");
        // "<init>" is the name JNI gives to constructors, and "()V" means no parameters.
        nint ctor = env.GetMethodID(util, "<init>", "()V");
        Assert.NotEqual(0, env.NewObject(util, ctor));
    }
}
