/*
 * libvarnvideo.so: the video decoder behind the engine's video component (src/Engine/Video), over Debian's
 * FFmpeg libraries (libavformat with its own HLS reader, libavcodec, libswscale, libswresample).
 *
 * One player = one thread of its own ("varn video") that opens the address, demuxes and decodes, and fills:
 *  - a bounded queue of RGBA frames (rows bottom-up, as the engine's textures store them), each with its
 *    presentation time in milliseconds from the start of the stream; the thread waits while the queue is full;
 *  - a bounded ring of interleaved float PCM (the sound, resampled to the rate and channels asked for); when it
 *    is full the oldest sound is dropped, so a caller that does not take the sound never holds the pictures up.
 * The caller shows frames by their timestamps on its own clock (vv_take) and reads the sound (vv_read_audio).
 *
 * Safety: only http and https addresses are opened, the protocols the libraries may use are set explicitly
 * (so a playlist cannot pull in local files or other protocols), and every open, the segments and variant
 * playlists of an HLS stream included, goes through a check of its address and gets TLS certificate
 * verification (the libraries' default is off), with an optional file of trusted roots.
 *
 * Failures: an address that cannot be opened or holds no playable video is a load failure; decoding that
 * fails packet after packet is a decode failure. vv_close stops the thread (blocking reads are interrupted)
 * and frees everything.
 */
#define _GNU_SOURCE

#include <errno.h>
#include <pthread.h>
#include <stdarg.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <strings.h>
#include <time.h>

#include <libavcodec/avcodec.h>
#include <libavformat/avformat.h>
#include <libavutil/channel_layout.h>
#include <libavutil/opt.h>
#include <libavutil/time.h>
#include <libswresample/swresample.h>
#include <libswscale/swscale.h>

#define EXPORT __attribute__((visibility("default")))

#define STATE_OPENING 0
#define STATE_READY 1
#define STATE_FAILED 2

#define ERROR_NONE 0
#define ERROR_LOAD_FAILED 1
#define ERROR_DECODE_FAILED 2

#define PROTOCOLS "http,https,tcp,tls"
#define FRAMELESS_MAX 50       /* video packets in a row that give no clean picture before decoding is given up */
#define READ_RETRIES_MAX 30    /* failed reads in a row (100 ms apart) before a stream with no frame yet fails */

typedef struct vv_options {
    int32_t struct_size;
    const char *ca_file;    /* PEM file of trusted roots; NULL: the system's trust store */
    int32_t queue_frames;   /* frames the queue holds (2 to 64, default 8) */
    int32_t audio_rate;     /* sound output rate in Hz (default 48000) */
    int32_t audio_channels; /* 1 or 2 (default 2) */
    int32_t audio_ms;       /* length of the sound ring (default 2000) */
} vv_options;

typedef struct vv_status {
    int32_t state;          /* STATE_* */
    int32_t error;          /* ERROR_* */
    int32_t width, height;  /* of the video stream (0 until ready) */
    int64_t duration_ms;    /* -1 when unknown (a live stream) */
    double frame_rate;      /* frames per second (0 when unknown) */
    int32_t has_audio;
    int32_t queued_frames;
    int32_t input_ended;    /* everything was read and decoded: no more frames until a seek */
    int32_t reading;        /* the thread waits for input */
    int64_t seek_serial;    /* the last seek asked for */
    int64_t seek_done;      /* the last seek carried out */
    int64_t frames_decoded;
    int64_t audio_dropped;  /* sound frames dropped because the ring was full */
    int64_t read_wait_ms;   /* how long the thread has been waiting for input (0 when it is not) */
} vv_status;

typedef struct slot {
    uint8_t *pixels;
    int32_t capacity;
    int32_t width, height;
    int64_t pts_ms;
} slot;

typedef struct vv_player {
    pthread_t thread;
    pthread_mutex_t lock;
    pthread_cond_t cond;
    volatile int stop;

    char *url;
    char *ca_file;
    int qcap, out_rate, out_channels;

    /* shared state, under lock */
    vv_status st;
    char error_text[512];
    slot *slots;
    int qhead, qcount;
    float *ring;
    int ring_cap, ring_head, ring_count;
    int64_t ring_pts_ms;
    int64_t seek_target_ms;
    int64_t read_since_ms;

    /* the thread's own */
    AVFormatContext *fmt;
    int (*default_io_open)(struct AVFormatContext *, AVIOContext **, const char *, int, AVDictionary **);
    AVCodecContext *vdec, *adec;
    int vindex, aindex;
    struct SwsContext *sws;
    SwrContext *swr;
    int64_t start_us;
    float *pcm;
    int pcm_cap;
} vv_player;

static volatile int g_threads = 0;
static pthread_mutex_t g_count_lock = PTHREAD_MUTEX_INITIALIZER;

static void count_thread(int d) {
    pthread_mutex_lock(&g_count_lock);
    g_threads += d;
    pthread_mutex_unlock(&g_count_lock);
}

static void set_error(vv_player *p, int code, const char *fmt, ...) {
    pthread_mutex_lock(&p->lock);
    if (p->st.state != STATE_FAILED) {
        va_list ap;
        va_start(ap, fmt);
        vsnprintf(p->error_text, sizeof p->error_text, fmt, ap);
        va_end(ap);
        p->st.state = STATE_FAILED;
        p->st.error = code;
    }
    pthread_cond_broadcast(&p->cond);
    pthread_mutex_unlock(&p->lock);
}

static const char *av_error(int rc, char *buf, size_t n) {
    av_strerror(rc, buf, n);
    return buf;
}

static int is_http_url(const char *url) {
    return url != NULL && (strncasecmp(url, "http://", 7) == 0 || strncasecmp(url, "https://", 8) == 0);
}

static int interrupted(void *opaque) {
    vv_player *p = opaque;
    return p->stop;
}

/* Every open of the libraries (the address, a variant playlist, a segment): http and https only, TLS checked. */
static int checked_io_open(struct AVFormatContext *s, AVIOContext **pb, const char *url, int flags,
                           AVDictionary **options) {
    vv_player *p = s->opaque;
    if (!is_http_url(url)) return AVERROR(EPERM);
    AVDictionary *local = NULL;
    AVDictionary **opts = options ? options : &local;
    av_dict_set(opts, "protocol_whitelist", PROTOCOLS, 0);
    av_dict_set(opts, "tls_verify", "1", 0);
    if (p->ca_file) av_dict_set(opts, "ca_file", p->ca_file, 0);
    int rc = p->default_io_open(s, pb, url, flags, opts);
    av_dict_free(&local);
    return rc;
}

static int64_t to_ms(vv_player *p, int64_t ts, AVRational tb) {
    if (ts == AV_NOPTS_VALUE) return AV_NOPTS_VALUE;
    int64_t us = av_rescale_q(ts, tb, AV_TIME_BASE_Q) - p->start_us;
    return us / 1000;
}

/* Waits while the frame queue is full; 0 when stopped or a seek is due. */
static int wait_for_room(vv_player *p) {
    pthread_mutex_lock(&p->lock);
    while (!p->stop && p->qcount >= p->qcap && p->st.seek_serial == p->st.seek_done)
        pthread_cond_wait(&p->cond, &p->lock);
    int ok = !p->stop && p->st.seek_serial == p->st.seek_done;
    pthread_mutex_unlock(&p->lock);
    return ok;
}

static void push_frame(vv_player *p, AVFrame *f) {
    int w = f->width, h = f->height;
    if (w <= 0 || h <= 0) return;
    if (!wait_for_room(p)) return;
    pthread_mutex_lock(&p->lock);
    int index = (p->qhead + p->qcount) % p->qcap;
    slot *s = &p->slots[index];
    pthread_mutex_unlock(&p->lock);

    int32_t need = w * h * 4;
    if (s->capacity < need) {
        uint8_t *bigger = av_realloc(s->pixels, (size_t)need);
        if (bigger == NULL) return;
        s->pixels = bigger;
        s->capacity = need;
    }
    p->sws = sws_getCachedContext(p->sws, w, h, f->format, w, h, AV_PIX_FMT_RGBA, SWS_BILINEAR, NULL, NULL, NULL);
    if (p->sws == NULL) return;
    /* Bottom row first: start at the last row and walk up. */
    uint8_t *dst[4] = { s->pixels + (size_t)(h - 1) * w * 4, NULL, NULL, NULL };
    int dst_stride[4] = { -w * 4, 0, 0, 0 };
    sws_scale(p->sws, (const uint8_t *const *)f->data, f->linesize, 0, h, dst, dst_stride);
    s->width = w;
    s->height = h;
    int64_t pts = f->best_effort_timestamp;
    s->pts_ms = to_ms(p, pts, p->fmt->streams[p->vindex]->time_base);

    pthread_mutex_lock(&p->lock);
    if (p->st.seek_serial == p->st.seek_done && !p->stop) {
        if (s->pts_ms == AV_NOPTS_VALUE) {
            /* Without a timestamp the frame follows the previous one. */
            int64_t prev = 0;
            if (p->qcount > 0) prev = p->slots[(p->qhead + p->qcount - 1) % p->qcap].pts_ms;
            double fps = p->st.frame_rate > 0 ? p->st.frame_rate : 25.0;
            s->pts_ms = prev + (int64_t)(1000.0 / fps);
        }
        p->qcount++;
        p->st.frames_decoded++;
        pthread_cond_broadcast(&p->cond);
    }
    pthread_mutex_unlock(&p->lock);
}

static void push_audio(vv_player *p, AVFrame *f) {
    if (p->swr == NULL) return;
    int out_max = swr_get_out_samples(p->swr, f->nb_samples);
    if (out_max <= 0) return;
    if (p->pcm_cap < out_max) {
        float *bigger = av_realloc(p->pcm, sizeof(float) * (size_t)out_max * (size_t)p->out_channels);
        if (bigger == NULL) return;
        p->pcm = bigger;
        p->pcm_cap = out_max;
    }
    uint8_t *out[1] = { (uint8_t *)p->pcm };
    int n = swr_convert(p->swr, out, out_max, (const uint8_t **)f->extended_data, f->nb_samples);
    if (n <= 0) return;
    int64_t pts = to_ms(p, f->best_effort_timestamp, p->fmt->streams[p->aindex]->time_base);
    pthread_mutex_lock(&p->lock);
    if (p->st.seek_serial == p->st.seek_done && !p->stop) {
        if (p->ring_count == 0) p->ring_pts_ms = pts == AV_NOPTS_VALUE ? 0 : pts;
        int c = p->out_channels;
        for (int i = 0; i < n; i++) {
            if (p->ring_count == p->ring_cap) {
                p->ring_head = (p->ring_head + 1) % p->ring_cap;
                p->ring_count--;
                p->st.audio_dropped++;
            }
            int at = (p->ring_head + p->ring_count) % p->ring_cap;
            memcpy(p->ring + (size_t)at * c, p->pcm + (size_t)i * c, sizeof(float) * (size_t)c);
            p->ring_count++;
        }
        /* The oldest frame left is this chunk's end minus what the ring holds. */
        if (pts != AV_NOPTS_VALUE)
            p->ring_pts_ms = pts + (int64_t)n * 1000 / p->out_rate - (int64_t)p->ring_count * 1000 / p->out_rate;
    }
    pthread_mutex_unlock(&p->lock);
}

static void sleep_ms(int ms) {
    struct timespec ts = { ms / 1000, (long)(ms % 1000) * 1000000 };
    nanosleep(&ts, NULL);
}

/* Takes every frame the decoder has ready; counts them, and the clean ones (decoded without errors). */
static int drain(vv_player *p, AVCodecContext *dec, AVFrame *frame, int video, int *frames, int *clean) {
    int failed = 0;
    for (;;) {
        int r = avcodec_receive_frame(dec, frame);
        if (r == AVERROR(EAGAIN) || r == AVERROR_EOF) break;
        if (r < 0) { failed = 1; break; }
        if (frames) (*frames)++;
        if (clean && !(frame->flags & AV_FRAME_FLAG_CORRUPT) && frame->decode_error_flags == 0) (*clean)++;
        if (video) push_frame(p, frame); else push_audio(p, frame);
        av_frame_unref(frame);
        if (p->stop) break;
    }
    return failed;
}

/*
 * Sends a packet (or NULL to flush) and takes every frame out; a packet the decoder cannot take yet is sent
 * again once its frames are out. Returns 0, or <0 when the packet failed.
 */
static int decode(vv_player *p, AVCodecContext *dec, AVPacket *pkt, AVFrame *frame, int video, int *frames, int *clean) {
    int failed = 0;
    for (int attempt = 0; attempt < 2000 && !p->stop; attempt++) {
        int rc = avcodec_send_packet(dec, pkt);
        if (rc == AVERROR(EAGAIN)) {
            int before = frames ? *frames : 0;
            failed |= drain(p, dec, frame, video, frames, clean);
            if (frames && *frames == before) sleep_ms(1);
            continue;
        }
        if (rc < 0 && rc != AVERROR_EOF) failed = 1;
        break;
    }
    failed |= drain(p, dec, frame, video, frames, clean);
    return failed ? -1 : 0;
}

static int open_input(vv_player *p) {
    char msg[128];
    if (!is_http_url(p->url)) {
        set_error(p, ERROR_LOAD_FAILED, "only http and https addresses are opened");
        return -1;
    }
    p->fmt = avformat_alloc_context();
    if (p->fmt == NULL) { set_error(p, ERROR_LOAD_FAILED, "out of memory"); return -1; }
    p->fmt->interrupt_callback.callback = interrupted;
    p->fmt->interrupt_callback.opaque = p;
    p->fmt->opaque = p;
    p->default_io_open = p->fmt->io_open;
    p->fmt->io_open = checked_io_open;
    p->fmt->protocol_whitelist = av_strdup(PROTOCOLS);

    AVDictionary *opts = NULL;
    /* Segments one after another: a segment that is fetched ahead on a second connection and does not come
       would hold up the segment before it. */
    av_dict_set(&opts, "http_multiple", "0", 0);
    av_dict_set(&opts, "protocol_whitelist", PROTOCOLS, 0);
    av_dict_set(&opts, "tls_verify", "1", 0);
    if (p->ca_file) av_dict_set(&opts, "ca_file", p->ca_file, 0);
    int rc = avformat_open_input(&p->fmt, p->url, NULL, &opts);
    av_dict_free(&opts);
    if (rc < 0) {
        p->fmt = NULL; /* freed by the failed open */
        set_error(p, ERROR_LOAD_FAILED, "cannot open the address: %s", av_error(rc, msg, sizeof msg));
        return -1;
    }
    rc = avformat_find_stream_info(p->fmt, NULL);
    if (rc < 0) {
        set_error(p, ERROR_LOAD_FAILED, "cannot read the stream: %s", av_error(rc, msg, sizeof msg));
        return -1;
    }
    const AVCodec *vcodec = NULL, *acodec = NULL;
    p->vindex = av_find_best_stream(p->fmt, AVMEDIA_TYPE_VIDEO, -1, -1, &vcodec, 0);
    if (p->vindex < 0 || vcodec == NULL) {
        set_error(p, ERROR_LOAD_FAILED, "no playable video in the stream");
        return -1;
    }
    AVStream *vs = p->fmt->streams[p->vindex];
    if (vs->codecpar->width <= 0 || vs->codecpar->height <= 0) {
        set_error(p, ERROR_LOAD_FAILED, "the video has no size");
        return -1;
    }
    p->vdec = avcodec_alloc_context3(vcodec);
    if (p->vdec != NULL) {
        /* Threads within a picture only: threads across pictures would hold the last pictures of a segment back
           until the next one arrives, so a stalled segment would stall the video early. */
        p->vdec->thread_type = FF_THREAD_SLICE;
        p->vdec->thread_count = 0;
    }
    if (p->vdec == NULL || avcodec_parameters_to_context(p->vdec, vs->codecpar) < 0 ||
        avcodec_open2(p->vdec, vcodec, NULL) < 0) {
        set_error(p, ERROR_LOAD_FAILED, "cannot open the video decoder");
        return -1;
    }
    p->aindex = av_find_best_stream(p->fmt, AVMEDIA_TYPE_AUDIO, -1, p->vindex, &acodec, 0);
    if (p->aindex >= 0 && acodec != NULL) {
        AVStream *as = p->fmt->streams[p->aindex];
        p->adec = avcodec_alloc_context3(acodec);
        if (p->adec == NULL || avcodec_parameters_to_context(p->adec, as->codecpar) < 0 ||
            avcodec_open2(p->adec, acodec, NULL) < 0) {
            avcodec_free_context(&p->adec);
            p->aindex = -1;
        } else {
            AVChannelLayout out_layout;
            av_channel_layout_default(&out_layout, p->out_channels);
            if (swr_alloc_set_opts2(&p->swr, &out_layout, AV_SAMPLE_FMT_FLT, p->out_rate, &p->adec->ch_layout,
                                    p->adec->sample_fmt, p->adec->sample_rate, 0, NULL) < 0 ||
                swr_init(p->swr) < 0) {
                swr_free(&p->swr);
                avcodec_free_context(&p->adec);
                p->aindex = -1;
            }
            av_channel_layout_uninit(&out_layout);
        }
    } else {
        p->aindex = -1;
    }
    for (unsigned i = 0; i < p->fmt->nb_streams; i++)
        if ((int)i != p->vindex && (int)i != p->aindex) p->fmt->streams[i]->discard = AVDISCARD_ALL;

    /* Times count from the video's first frame. */
    if (vs->start_time != AV_NOPTS_VALUE) p->start_us = av_rescale_q(vs->start_time, vs->time_base, AV_TIME_BASE_Q);
    else p->start_us = p->fmt->start_time != AV_NOPTS_VALUE ? p->fmt->start_time : 0;
    AVRational fr = av_guess_frame_rate(p->fmt, vs, NULL);
    pthread_mutex_lock(&p->lock);
    p->st.width = vs->codecpar->width;
    p->st.height = vs->codecpar->height;
    p->st.duration_ms = p->fmt->duration != AV_NOPTS_VALUE ? p->fmt->duration / 1000 : -1;
    p->st.frame_rate = fr.num > 0 && fr.den > 0 ? av_q2d(fr) : 0;
    p->st.has_audio = p->aindex >= 0;
    p->st.state = STATE_READY;
    pthread_cond_broadcast(&p->cond);
    pthread_mutex_unlock(&p->lock);
    return 0;
}

static void do_seek(vv_player *p, int64_t serial, int64_t target_ms) {
    int64_t ts = p->start_us + (target_ms < 0 ? 0 : target_ms) * 1000;
    avformat_seek_file(p->fmt, -1, INT64_MIN, ts, ts, 0);
    avcodec_flush_buffers(p->vdec);
    if (p->adec) avcodec_flush_buffers(p->adec);
    if (p->swr) swr_init(p->swr);
    pthread_mutex_lock(&p->lock);
    p->qhead = 0;
    p->qcount = 0;
    p->ring_head = p->ring_count = 0;
    p->st.input_ended = 0;
    p->st.seek_done = serial;
    pthread_cond_broadcast(&p->cond);
    pthread_mutex_unlock(&p->lock);
}

static void *player_main(void *arg) {
    vv_player *p = arg;
    pthread_setname_np(pthread_self(), "varn video");
    AVPacket *pkt = av_packet_alloc();
    AVFrame *frame = av_frame_alloc();
    if (pkt == NULL || frame == NULL) {
        set_error(p, ERROR_LOAD_FAILED, "out of memory");
        goto done;
    }
    if (open_input(p) != 0) goto done;

    int decode_errors = 0, read_errors = 0, frameless = 0;
    for (;;) {
        pthread_mutex_lock(&p->lock);
        while (!p->stop && p->st.input_ended && p->st.seek_serial == p->st.seek_done)
            pthread_cond_wait(&p->cond, &p->lock);
        int64_t serial = p->st.seek_serial, done_serial = p->st.seek_done, target = p->seek_target_ms;
        pthread_mutex_unlock(&p->lock);
        if (p->stop) break;
        if (serial != done_serial) {
            do_seek(p, serial, target);
            continue;
        }
        if (!wait_for_room(p)) continue;

        pthread_mutex_lock(&p->lock);
        p->st.reading = 1;
        p->read_since_ms = av_gettime_relative() / 1000;
        pthread_mutex_unlock(&p->lock);
        int rc = av_read_frame(p->fmt, pkt);
        pthread_mutex_lock(&p->lock);
        p->st.reading = 0;
        pthread_mutex_unlock(&p->lock);
        if (p->stop) break;

        if (rc == AVERROR_EOF) {
            int frames = 0;
            decode(p, p->vdec, NULL, frame, 1, &frames, NULL);
            if (p->adec) decode(p, p->adec, NULL, frame, 0, NULL, NULL);
            pthread_mutex_lock(&p->lock);
            if (p->st.seek_serial == p->st.seek_done) p->st.input_ended = 1;
            int none = p->st.frames_decoded == 0;
            pthread_cond_broadcast(&p->cond);
            pthread_mutex_unlock(&p->lock);
            if (none) {
                set_error(p, decode_errors > 0 ? ERROR_DECODE_FAILED : ERROR_LOAD_FAILED,
                          decode_errors > 0 ? "no frame could be decoded" : "the stream holds no frame");
                break;
            }
            continue;
        }
        if (rc < 0) {
            /* Input that fails or starves: try again; the caller reloads a stalled stream itself. */
            if (++read_errors >= READ_RETRIES_MAX) {
                pthread_mutex_lock(&p->lock);
                int none = p->st.frames_decoded == 0;
                pthread_mutex_unlock(&p->lock);
                if (none) {
                    char msg[128];
                    set_error(p, ERROR_LOAD_FAILED, "cannot read the stream: %s", av_error(rc, msg, sizeof msg));
                    break;
                }
                read_errors = 0;
            }
            sleep_ms(100);
            continue;
        }
        read_errors = 0;
        if (pkt->stream_index == p->vindex) {
            int frames = 0, clean = 0;
            int failed = decode(p, p->vdec, pkt, frame, 1, &frames, &clean) < 0;
            if (clean > 0) {
                frameless = 0;
            } else if (++frameless >= FRAMELESS_MAX) {
                set_error(p, ERROR_DECODE_FAILED, failed ? "the video cannot be decoded" : "the video's packets give no picture");
                av_packet_unref(pkt);
                break;
            }
            if (failed) decode_errors++;
        } else if (pkt->stream_index == p->aindex) {
            decode(p, p->adec, pkt, frame, 0, NULL, NULL);
        }
        av_packet_unref(pkt);
    }
done:
    av_packet_free(&pkt);
    av_frame_free(&frame);
    count_thread(-1);
    return NULL;
}

/* ---- the API --------------------------------------------------------------------------------------------- */

/* Starts a player for the address (the opening happens on its thread); NULL only when out of memory. */
EXPORT vv_player *vv_open(const char *url, const vv_options *opts) {
    static int quiet = 0;
    if (!quiet) {
        quiet = 1;
        const char *show = getenv("VARN_VIDEO_LOG");
        av_log_set_level(show && *show == '1' ? AV_LOG_WARNING : AV_LOG_QUIET);
    }
    vv_player *p = calloc(1, sizeof(vv_player));
    if (p == NULL) return NULL;
    pthread_mutex_init(&p->lock, NULL);
    pthread_cond_init(&p->cond, NULL);
    p->url = strdup(url ? url : "");
    p->ca_file = opts && opts->ca_file && *opts->ca_file ? strdup(opts->ca_file) : NULL;
    p->qcap = opts && opts->queue_frames >= 2 && opts->queue_frames <= 64 ? opts->queue_frames : 8;
    p->out_rate = opts && opts->audio_rate >= 8000 && opts->audio_rate <= 192000 ? opts->audio_rate : 48000;
    p->out_channels = opts && (opts->audio_channels == 1 || opts->audio_channels == 2) ? opts->audio_channels : 2;
    int audio_ms = opts && opts->audio_ms >= 100 && opts->audio_ms <= 10000 ? opts->audio_ms : 2000;
    p->ring_cap = p->out_rate * audio_ms / 1000;
    p->slots = calloc((size_t)p->qcap, sizeof(slot));
    p->ring = malloc(sizeof(float) * (size_t)p->ring_cap * (size_t)p->out_channels);
    p->vindex = p->aindex = -1;
    p->st.duration_ms = -1;
    if (p->url == NULL || p->slots == NULL || p->ring == NULL) {
        free(p->url); free(p->ca_file); free(p->slots); free(p->ring); free(p);
        return NULL;
    }
    count_thread(1);
    if (pthread_create(&p->thread, NULL, player_main, p) != 0) {
        count_thread(-1);
        free(p->url); free(p->ca_file); free(p->slots); free(p->ring); free(p);
        return NULL;
    }
    return p;
}

/* Stops the player's thread (a blocking read is interrupted), waits for it and frees everything. */
EXPORT void vv_close(vv_player *p) {
    if (p == NULL) return;
    pthread_mutex_lock(&p->lock);
    p->stop = 1;
    pthread_cond_broadcast(&p->cond);
    pthread_mutex_unlock(&p->lock);
    pthread_join(p->thread, NULL);
    avcodec_free_context(&p->vdec);
    avcodec_free_context(&p->adec);
    if (p->fmt) avformat_close_input(&p->fmt);
    sws_freeContext(p->sws);
    swr_free(&p->swr);
    for (int i = 0; i < p->qcap; i++) av_free(p->slots[i].pixels);
    av_free(p->pcm);
    free(p->slots);
    free(p->ring);
    free(p->url);
    free(p->ca_file);
    pthread_cond_destroy(&p->cond);
    pthread_mutex_destroy(&p->lock);
    free(p);
}

EXPORT int32_t vv_status_size(void) { return (int32_t)sizeof(vv_status); }

EXPORT void vv_get_status(vv_player *p, vv_status *out) {
    pthread_mutex_lock(&p->lock);
    *out = p->st;
    out->queued_frames = p->qcount;
    out->read_wait_ms = p->st.reading ? av_gettime_relative() / 1000 - p->read_since_ms : 0;
    pthread_mutex_unlock(&p->lock);
}

/* The failure's text (as vv_status reports it); returns its length. */
EXPORT int32_t vv_error_text(vv_player *p, char *buf, int32_t cap) {
    pthread_mutex_lock(&p->lock);
    int32_t n = (int32_t)strlen(p->error_text);
    if (buf != NULL && cap > 0) {
        int32_t k = n < cap - 1 ? n : cap - 1;
        memcpy(buf, p->error_text, (size_t)k);
        buf[k] = 0;
    }
    pthread_mutex_unlock(&p->lock);
    return n;
}

/* The oldest queued frame's time and size; 0 when the queue is empty. */
EXPORT int32_t vv_peek(vv_player *p, int64_t *pts_ms, int32_t *width, int32_t *height) {
    pthread_mutex_lock(&p->lock);
    int32_t any = p->qcount > 0 && p->st.seek_serial == p->st.seek_done;
    if (any) {
        slot *s = &p->slots[p->qhead];
        if (pts_ms) *pts_ms = s->pts_ms;
        if (width) *width = s->width;
        if (height) *height = s->height;
    }
    pthread_mutex_unlock(&p->lock);
    return any;
}

/*
 * Shows the frame due at clock_ms: frames that a later due frame replaces are dropped, and the latest frame whose
 * time is at or before the clock is copied into dst (width × height × 4 bytes) and taken off the queue.
 * Returns 1 when a frame was copied (its time in *pts_ms), 0 when none is due, and 2, taking nothing, when the due
 * frame's size differs from the one given (its size in *width and *height).
 */
EXPORT int32_t vv_take(vv_player *p, int64_t clock_ms, uint8_t *dst, int32_t width, int32_t height, int64_t *pts_ms,
                       int32_t *frame_width, int32_t *frame_height) {
    pthread_mutex_lock(&p->lock);
    int32_t result = 0;
    if (p->st.seek_serial == p->st.seek_done && p->qcount > 0 && p->slots[p->qhead].pts_ms <= clock_ms) {
        while (p->qcount > 1 && p->slots[(p->qhead + 1) % p->qcap].pts_ms <= clock_ms) {
            p->qhead = (p->qhead + 1) % p->qcap;
            p->qcount--;
        }
        slot *s = &p->slots[p->qhead];
        if (frame_width) *frame_width = s->width;
        if (frame_height) *frame_height = s->height;
        if (pts_ms) *pts_ms = s->pts_ms;
        if (s->width != width || s->height != height || dst == NULL) {
            result = 2;
        } else {
            memcpy(dst, s->pixels, (size_t)width * (size_t)height * 4);
            p->qhead = (p->qhead + 1) % p->qcap;
            p->qcount--;
            result = 1;
        }
        pthread_cond_broadcast(&p->cond);
    }
    pthread_mutex_unlock(&p->lock);
    return result;
}

/* Takes up to max_frames frames of sound (interleaved floats); returns how many, with the first one's time. */
EXPORT int32_t vv_read_audio(vv_player *p, float *dst, int32_t max_frames, int64_t *pts_ms) {
    pthread_mutex_lock(&p->lock);
    int32_t n = 0;
    if (p->st.seek_serial == p->st.seek_done) {
        n = p->ring_count < max_frames ? p->ring_count : max_frames;
        if (pts_ms) *pts_ms = p->ring_pts_ms;
        int c = p->out_channels;
        for (int32_t i = 0; i < n; i++) {
            memcpy(dst + (size_t)i * c, p->ring + (size_t)p->ring_head * c, sizeof(float) * (size_t)c);
            p->ring_head = (p->ring_head + 1) % p->ring_cap;
        }
        p->ring_count -= n;
        p->ring_pts_ms += (int64_t)n * 1000 / p->out_rate;
    }
    pthread_mutex_unlock(&p->lock);
    return n;
}

/* Sound frames waiting. */
EXPORT int32_t vv_audio_queued(vv_player *p) {
    pthread_mutex_lock(&p->lock);
    int32_t n = p->ring_count;
    pthread_mutex_unlock(&p->lock);
    return n;
}

/* Asks for a fast seek to the key frame at or before target_ms; the queues are emptied at once. Returns its serial. */
EXPORT int64_t vv_seek(vv_player *p, int64_t target_ms) {
    pthread_mutex_lock(&p->lock);
    int64_t serial = ++p->st.seek_serial;
    p->seek_target_ms = target_ms;
    p->qhead = 0;
    p->qcount = 0;
    p->ring_head = p->ring_count = 0;
    p->st.input_ended = 0;
    pthread_cond_broadcast(&p->cond);
    pthread_mutex_unlock(&p->lock);
    return serial;
}

/* Player threads running in the process. */
EXPORT int32_t vv_live_threads(void) {
    pthread_mutex_lock(&g_count_lock);
    int32_t n = g_threads;
    pthread_mutex_unlock(&g_count_lock);
    return n;
}
