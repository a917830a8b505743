using System.Collections;
using Vantella.Platform.Engine;

namespace Zentaro.TaC
{
    /// <summary>Runs a frame-stepped routine so that an error inside it ends the routine and goes to a handler.</summary>
    public static class RoutineExtension
    {
        public static SafeEnumerator Catch(this IEnumerator routine, Action<Exception>? catchBlock)
        {
            return new SafeEnumerator(routine, catchBlock ?? Debug.LogException);
        }
    }

    /// <summary>Steps a wrapped routine; an error raised by a step is handed to the handler and the routine ends.</summary>
    public sealed class SafeEnumerator : IEnumerator
    {
        private readonly IEnumerator _routine;
        private readonly Action<Exception> _catchBlock;

        public SafeEnumerator(IEnumerator routine, Action<Exception> catchBlock)
        {
            _routine = routine ?? throw new ArgumentNullException(nameof(routine));
            _catchBlock = catchBlock ?? throw new ArgumentNullException(nameof(catchBlock));
        }

        public object? Current => _routine.Current;

        public bool MoveNext()
        {
            try
            {
                return _routine.MoveNext();
            }
            catch (Exception e)
            {
                _catchBlock(e);
                return false;
            }
        }

        public void Reset() => _routine.Reset();
    }
}
