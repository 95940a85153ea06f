using Quarn.Bridge;
using Vorn.Sdk.Utils;

namespace Vorn.Sdk.Android;

/// <summary>The SDK's side of the Java bridge: the native SDK object, the activities, and calls that log instead of raising.</summary>
public class AndroidHelper : VornSingleton<AndroidHelper>
{
    public static string TAG = "AndroidHelper";
    public const string VORN_JAVA_CLASS = "com.vorn.sdk.VornSdk";
    public const string VORN_ANDROID_ACTIVITY = "com.vorn.quarn.VornQuarnActivity";
    public const string QUARN_ACTIVITY_NAME = "com.quarn.player.QuarnPlayerActivity";

    JavaObject? _vornAndroidSdk;
    JavaClass? _vornAndroidActivity;
    JavaObject? _currentActivity;

    /// <summary>The native SDK instance, asked of its class once. None (and a log line) while the class cannot be reached.</summary>
    public JavaObject? SdkInstance
    {
        get
        {
            if (_vornAndroidSdk != null) return _vornAndroidSdk;
            try
            {
                using var sdkClass = new JavaClass(VORN_JAVA_CLASS);
                _vornAndroidSdk = sdkClass.CallStatic<JavaObject>("getInstance");
            }
            catch (JavaException e)
            {
                VornLogger.Error(TAG, "SdkInstance Exception :" + e.Message);
            }
            return _vornAndroidSdk;
        }
    }

    /// <summary>The current activity as the engine exposes it; read once.</summary>
    public JavaObject? QuarnActivity
    {
        get
        {
            if (_currentActivity != null) return _currentActivity;
            try
            {
                using var activityClass = new JavaClass(QUARN_ACTIVITY_NAME);
                _currentActivity = activityClass.GetStatic<JavaObject>("currentActivity");
            }
            catch (JavaException e)
            {
                VornLogger.Error(TAG, "QuarnActivity Exception :" + e.Message);
            }
            return _currentActivity;
        }
    }

    public JavaClass? VornActivity
    {
        get
        {
            if (_vornAndroidActivity != null) return _vornAndroidActivity;
            try { _vornAndroidActivity = new JavaClass(VORN_ANDROID_ACTIVITY); }
            catch (JavaException e) { VornLogger.Error(TAG, "VornActivity Exception :" + e.Message); }
            return _vornAndroidActivity;
        }
    }

    /// <summary>Calls a static method of the object's class; a failure is logged and the call returns normally.</summary>
    public void CallAndroidObjectStaticMethod(JavaObject? androidObject, string methodName, params object?[] paramList)
    {
        try { Target(androidObject).CallStatic(methodName, paramList); }
        catch (Exception e) when (e is JavaException or InvalidOperationException)
        {
            VornLogger.Error(TAG, "CallAndroidObjectStaticMethod Exception :" + e.Message);
        }
    }

    /// <summary>As above for a method that answers at once; the default when the call fails.</summary>
    public T? CallAndroidObjectStaticMethod<T>(JavaObject? androidObject, string methodName, params object?[] paramList)
    {
        try { return Target(androidObject).CallStatic<T>(methodName, paramList); }
        catch (Exception e) when (e is JavaException or InvalidOperationException)
        {
            VornLogger.Error(TAG, "CallAndroidObjectStaticMethod Exception :" + e.Message);
            return default;
        }
    }

    public void CallAndroidClassStaticMethod(JavaClass? androidClass, string methodName, params object?[] paramList)
    {
        try { Target(androidClass).CallStatic(methodName, paramList); }
        catch (Exception e) when (e is JavaException or InvalidOperationException)
        {
            VornLogger.Error(TAG, "CallAndroidClassStaticMethod Exception :" + e.Message);
        }
    }

    static JavaObject Target(JavaObject? handle) => handle ?? throw new InvalidOperationException("the native object is not available");

    /// <summary>A native callback that hands the answer and its id on, on the thread the native side calls from.</summary>
    public class VornAndroidApiCallback() : JavaProxy(AndroidApiCallback.JAVA_INTERFACE)
    {
        public string CallbackId = "";
        public Action<string, string>? CallbackAction;

        public void onComplete(string response) => CallbackAction?.Invoke(response, CallbackId);
    }
}

/// <summary>The native callback of one call: its answer, from whatever thread, is moved to the main thread.</summary>
public class AndroidApiCallback() : JavaProxy(JAVA_INTERFACE)
{
    public const string JAVA_INTERFACE = "com.vorn.sdk.Callbacks.VornApiCallback";

    public Action<string>? CallbackAction;

    readonly int world = VornMainThreadDispatcher.World;

    public void onComplete(string response)
    {
        // An answer that outlived the engine world of its call has nobody left to hear it.
        if (CallbackAction is not { } action || world != VornMainThreadDispatcher.World) return;
        VornMainThreadDispatcher.Enqueue(() => action(response));
    }
}
